using System.Text.Json;
using DevServer;

namespace Client.Tests.GameStart;

/// <summary>
/// The dev server on loopback with everything the version check talks to: the package folder (a temp folder of
/// its own), the review-status service over TLS and the iOS configuration service, each on a free port, with one
/// settings file for their answers and every request recorded.
/// </summary>
internal sealed class StatusServers : IDisposable
{
    /// <summary>
    /// Dev certificates made once per test run, in a temp folder of this run's own (never the repository's): a
    /// folder named after the process id can hold another run's certificates, of a process that had the same id.
    /// </summary>
    private static readonly Lazy<DevCertificates> s_certificates = new(() =>
    {
        string folder = Path.Combine(Path.GetTempPath(), "version-check-certs", Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return DevCertificates.LoadOrCreate(folder);
    });

    private readonly DevServerHost _host;
    private readonly DevServerHost _secureHost;

    public StatusServers(string? packageRoot = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "status-servers-" + Guid.NewGuid().ToString("N"));
        PackageRoot = packageRoot ?? Path.Combine(Folder, "packages");
        Directory.CreateDirectory(PackageRoot);
        SettingsPath = Path.Combine(Folder, "status.json");
        StatusServiceSettings.Defaults().Save(SettingsPath);
        Recorder = new RequestRecorderModule();
        Review = new ReviewStatusModule(SettingsPath, Certificates, port: 0);
        Ios = new IosConfModule(SettingsPath, port: 0);
        IosSecure = new IosConfModule(SettingsPath, port: 0, Certificates);
        var options = new DevServerOptions();
        options.Modules.Add(Recorder);
        options.Modules.Add(new PackageFolderModule(PackageRoot));
        options.Modules.Add(Review);
        options.Modules.Add(Ios);
        // Off the engine's context: the start must not wait for a frame that the blocked test thread would run.
        _host = Task.Run(() => DevServerHost.StartAsync(options)).GetAwaiter().GetResult();
        // A server of its own: one server maps each status path once.
        var secure = new DevServerOptions();
        secure.Modules.Add(IosSecure);
        _secureHost = Task.Run(() => DevServerHost.StartAsync(secure)).GetAwaiter().GetResult();
    }

    public static DevCertificates Certificates => s_certificates.Value;

    public string Folder { get; }

    public string PackageRoot { get; }

    public string SettingsPath { get; }

    public RequestRecorderModule Recorder { get; }

    public ReviewStatusModule Review { get; }

    public IosConfModule Ios { get; }

    /// <summary>The same iOS configuration answers over TLS, with the dev certificate (any *.example.com name once mapped).</summary>
    public IosConfModule IosSecure { get; }

    /// <summary>The package folder's address, such as http://127.0.0.1:5123 (no trailing slash).</summary>
    public string BaseUrl => _host.BaseAddress.ToString().TrimEnd('/');

    public string IosUrl => $"http://127.0.0.1:{Ios.Port}/ios_conf";

    /// <summary>Requests for a path of the package folder (any listener).</summary>
    public IReadOnlyList<RecordedRequest> RequestsFor(string path) => Recorder.Requests.Where(r => r.Path == path).ToList();

    /// <summary>Sets the review-status answer: raw text (broken JSON, an empty body) or JSON.</summary>
    public void SetReviewAnswer(string text, int status = 200, int delayMs = 0, string? contentType = null) =>
        Update(s => s.ReviewStatus = Answer(text, status, delayMs, contentType));

    public void SetIosAnswer(string text, int status = 200, int delayMs = 0, string? contentType = null) =>
        Update(s => s.IosConf = Answer(text, status, delayMs, contentType));

    /// <summary>Writes a file of the package folder, such as "ABRes/Developer/Android/Version.txt".</summary>
    public void WriteFile(string relativePath, string text)
    {
        string path = Path.Combine(PackageRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static StatusServiceAnswer Answer(string text, int status, int delayMs, string? contentType)
    {
        var answer = new StatusServiceAnswer { StatusCode = status, DelayMilliseconds = delayMs, ContentType = contentType };
        try
        {
            answer.Answer = JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
            answer.AnswerText = text;
        }
        return answer;
    }

    private void Update(Action<StatusServiceSettings> change)
    {
        var settings = StatusServiceSettings.Load(SettingsPath);
        change(settings);
        settings.Save(SettingsPath);
    }

    public void Dispose()
    {
        Task.Run(async () => await _host.DisposeAsync()).GetAwaiter().GetResult();
        Task.Run(async () => await _secureHost.DisposeAsync()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

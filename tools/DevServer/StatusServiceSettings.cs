using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevServer;

/// <summary>
/// The settings file of the status services: the review-status answer and the iOS configuration answer. The file is
/// read again for every request, so editing it changes the next answer without a restart.
/// </summary>
public sealed class StatusServiceSettings
{
    public const string DefaultReviewAnswer = """{"IsReview":false}""";
    public const string DefaultIosAnswer = """{"is_prod":false,"version":"1.0.0"}""";

    private static readonly JsonSerializerOptions s_options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
    };

    public StatusServiceAnswer ReviewStatus { get; set; } = new();

    public StatusServiceAnswer IosConf { get; set; } = new();

    /// <summary>Reads the file; a missing file gives the default answers.</summary>
    public static StatusServiceSettings Load(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                if (!File.Exists(path))
                    return new StatusServiceSettings();
                return JsonSerializer.Deserialize<StatusServiceSettings>(File.ReadAllText(path), s_options) ?? new StatusServiceSettings();
            }
            catch (IOException) when (attempt < 20)
            {
                // Being replaced right now: the next read sees the whole new file.
                Thread.Sleep(10);
            }
        }
    }

    /// <summary>Writes the file in one piece (a reader sees the old file or the new one, never half of it).</summary>
    public void Save(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, s_options));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>A settings file with both default answers, written out so it can be edited.</summary>
    public static StatusServiceSettings Defaults() => new()
    {
        ReviewStatus = new StatusServiceAnswer { Answer = JsonDocument.Parse(DefaultReviewAnswer).RootElement.Clone() },
        IosConf = new StatusServiceAnswer { Answer = JsonDocument.Parse(DefaultIosAnswer).RootElement.Clone() },
    };
}

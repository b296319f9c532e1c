/*
 * Initialises the package in host play mode, moves it to the requested manifest version and
 * downloads its files, stepping the headless host while each operation runs. The parent follows
 * the text output: STARTED with the file count, then DONE or FAIL. The exit code is 2 for a wrong
 * argument count and 1 for a failed manifest update; how the download ended is told by the text
 * alone.
 */
using Engine.App;
using Engine.Hosting;
using ResourcePackages;
using ResourcePackages.Security;
using ResourcePackages.Services;

// A separate process that downloads one package version, so a test can kill it mid-transfer.
// Arguments: persistent-folder package-name version folder-url public-key-pem-file
if (args.Length != 5)
{
    Console.Error.WriteLine("Usage: DownloadProbe PERSISTENT PACKAGE VERSION FOLDER_URL PUBLIC_KEY_PEM");
    return 2;
}
using var host = new HeadlessHost();
host.Runtime.App.PersistentDataPath = args[0];
host.Runtime.App.StreamingAssetsPath = Path.Combine(args[0], "no-streaming");
ResourcePackageManager.Initialize(new ResourcePackageSettings { KeySource = new PemManifestKeySource(File.ReadAllText(args[4])) });
var package = ResourcePackageManager.CreatePackage(args[1]);
var init = package.InitializeAsync(new HostPlayModeParameters { RemoteServices = new Folder(args[3]) });
host.RunUntilReal(() => init.IsDone, TimeSpan.FromSeconds(30));
var update = package.UpdatePackageManifestAsync(args[2]);
host.RunUntilReal(() => update.IsDone, TimeSpan.FromSeconds(30));
if (update.Status != OperationStatus.Succeed)
{
    Console.WriteLine("FAIL " + update.Error);
    return 1;
}
var downloader = package.CreateResourceDownloader(4, 0, 60);
downloader.BeginDownload();
// Printed after BeginDownload, so a parent that kills on this line does so with the download
// already begun.
Console.WriteLine("STARTED " + downloader.TotalDownloadCount);
host.RunUntilReal(() => downloader.IsDone, TimeSpan.FromMinutes(5));
Console.WriteLine(downloader.Status == OperationStatus.Succeed ? "DONE" : "FAIL " + downloader.Error);
return 0;

/// <summary>
/// Main and fallback addresses are the same, so a retry on the fallback asks the same folder again.
/// </summary>
internal sealed class Folder(string url) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => url + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => url + "/" + fileName;
}

/*
 * Checks that FileStreamDecryption opens a scrambled bundle file as an asset bundle, both at once
 * and through a request that completes in the frame loop. The constructor builds one plain bundle
 * in memory, Stored writes it scrambled with a chosen key, and AssertEntries compares the loaded
 * entries with the source. Each load also hands out the stream it reads from, which the test has
 * to dispose before the folder is deleted.
 */
using System.IO.Hashing;
using System.Text;
using Client.GameStart;
using Engine.Hosting;
using ResourcePackages.Bundles;
using ResourcePackages.Services;

namespace Client.Tests.GameStart;

public sealed class FileStreamDecryptionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("decryption-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly byte[] _content;
    private readonly byte[] _big = new byte[300_000];

    public FileStreamDecryptionTests()
    {
        _host.Runtime.Log.MirrorToConsole = false;
        new Random(5).NextBytes(_big);
        // One tiny text entry and one of 300,000 bytes, so that a small and a large read are both
        // checked.
        _content = BundleWriter.ToBytes([
            ("Assets/_Init/Res/Main.prefab", Encoding.UTF8.GetBytes("""{ "name": "Main" }""")),
            ("Assets/Big.bytes", _big),
        ]);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Scrambles a clone, so the shared content stays plain. The checksum is taken over the plain
    /// bytes, not the stored ones, unless a test passes its own.
    /// </summary>
    private DecryptFileInfo Stored(byte key, uint? crc = null)
    {
        byte[] stored = (byte[])_content.Clone();
        BundleScrambler.Apply(stored, key);
        string path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(path, stored);
        return new DecryptFileInfo("main.bundle", path, crc ?? Crc32.HashToUInt32(_content));
    }

    private void AssertEntries(AssetBundle? bundle)
    {
        Assert.NotNull(bundle);
        Assert.Equal("""{ "name": "Main" }""", Encoding.UTF8.GetString(bundle.ReadEntry("Assets/_Init/Res/Main.prefab")));
        Assert.Equal(_big, bundle.ReadEntry("Assets/Big.bytes"));
    }

    [Fact]
    public void ASynchronousLoadDescramblesTheBundleAndHandsOverItsOpenStream()
    {
        var info = Stored(BundleStream.KEY);
        var bundle = new FileStreamDecryption().LoadBundle(info, out var stream);
        AssertEntries(bundle);
        var bundleStream = Assert.IsType<BundleStream>(stream);
        Assert.True(bundleStream.CanRead);
        Assert.False(bundleStream.CanWrite);
        // The bundle is unloaded before its stream is closed, and the file is deleted last, once
        // nothing holds it open.
        bundle!.Unload();
        stream!.Dispose();
        File.Delete(info.FileLoadPath);
    }

    [Fact]
    public void AnAsynchronousLoadCompletesInTheFrameLoopWithTheBundle()
    {
        var info = Stored(BundleStream.KEY);
        var request = new FileStreamDecryption().LoadBundleAsync(info, out var stream);
        Assert.IsType<BundleStream>(stream);
        // The stream is available at once, but the bundle arrives only as frames run, so the loop
        // is driven for up to ten seconds of real time.
        Assert.True(_host.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        AssertEntries(request.AssetBundle);
        stream!.Dispose();
    }

    [Fact]
    public void AnotherKeyIsASettingOfTheService()
    {
        var info = Stored(0x3B);
        var service = new FileStreamDecryption(0x3B);
        Assert.Equal(0x3B, service.Key);
        AssertEntries(service.LoadBundle(info, out var stream));
        stream!.Dispose();
        Assert.Equal(BundleStream.KEY, new FileStreamDecryption().Key);
    }

    [Fact]
    public void AFileScrambledWithAnotherKeyGivesNoBundle()
    {
        var info = Stored(0x11);
        Assert.Null(new FileStreamDecryption().LoadBundle(info, out var stream));
        // The stream is handed out even though no bundle came of it, so the caller still has to
        // close it.
        stream!.Dispose();
        var request = new FileStreamDecryption().LoadBundleAsync(info, out var asyncStream);
        Assert.True(_host.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(request.AssetBundle);
        Assert.NotNull(request.Error);
        asyncStream!.Dispose();
    }

    [Fact]
    public void ACrcThatDoesNotMatchGivesNoBundle()
    {
        // The key is right here, so only the checksum can make the load fail, and the error text
        // must name it.
        var info = Stored(BundleStream.KEY, crc: 0x12345678);
        Assert.Null(new FileStreamDecryption().LoadBundle(info, out var stream));
        Assert.Contains("CRC", AssetBundle.LastLoadError);
        stream!.Dispose();
    }

    [Fact]
    public void AMissingFileRaisesAndHandsBackNoStream()
    {
        var info = new DecryptFileInfo("main.bundle", Path.Combine(_folder, "missing.bundle"), 0);
        // Declared outside the lambdas so that its value can be checked after the exception: null
        // means there is no stream left for the caller to close.
        Stream? stream = null;
        Assert.Throws<FileNotFoundException>(() => new FileStreamDecryption().LoadBundle(info, out stream));
        Assert.Null(stream);
        Assert.Throws<FileNotFoundException>(() => new FileStreamDecryption().LoadBundleAsync(info, out stream));
        Assert.Null(stream);
    }
}

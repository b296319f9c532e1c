/*
 * Checks the lookup that tells whether a bundle file ships with the client. The manifest in the
 * built-in folder is read on the first query and turned into a lookup by package and file name,
 * which later queries use without reading again. GameQueryServices.Query and
 * BuiltinFileHelper.FileExists are both used to ask it. Each test therefore has to write its
 * manifest before its first query, and the lookup lasts as long as the engine runtime it was
 * filled for.
 */
using Client.GameStart;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;

namespace Client.Tests.GameStart;

public sealed class BuiltinFileHelperTests : IDisposable
{
    private const string Main = "ashwickfern";
    private const string Raw = "ashwickfernRaw";
    /// <summary>
    /// Spreads three files over two packages, so that tests can ask for a real file name under the
    /// wrong package.
    /// </summary>
    private const string Listed = """
        {
          "BuildinFiles": [
            { "PackageName": "ashwickfern", "FileName": "main_0123456789ab.bundle", "FileCRC32": "1a2b3c4d" },
            { "PackageName": "ashwickfern", "FileName": "ui_ba9876543210.bundle", "FileCRC32": "00ff00ff" },
            { "PackageName": "ashwickfernRaw", "FileName": "Init_0a0a0a0a0a0a.bnk", "FileCRC32": "deadbeef" }
          ]
        }
        """;

    private readonly string _builtin = Directory.CreateTempSubdirectory("builtin-files-").FullName;
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Collects logged errors, so that tests can tell a quiet false from a reported one.
    /// </summary>
    private readonly LogRecorder _log;

    /// <summary>
    /// Opens the resources on a folder that is still empty; each test adds its own manifest
    /// afterwards, which works because nothing is read before the first query.
    /// </summary>
    public BuiltinFileHelperTests()
    {
        _host.Runtime.Log.MirrorToConsole = false;
        _host.Runtime.Types.Register(typeof(BuildinFileManifest).Assembly);
        _host.Runtime.Builtins = new BuiltinResources(_builtin);
        _log = new LogRecorder();
    }

    /// <summary>
    /// Takes things down in reverse order of use: the recorder before its host, and the folder last
    /// because the host's resources point into it.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_builtin, recursive: true);
    }

    private void WriteManifest(string json) => File.WriteAllText(Path.Combine(_builtin, "BuildinFileManifest.asset"), json);

    [Theory]
    [InlineData(Main, "main_0123456789ab.bundle", true)]
    [InlineData(Main, "ui_ba9876543210.bundle", true)]
    [InlineData(Raw, "Init_0a0a0a0a0a0a.bnk", true)]
    [InlineData(Raw, "main_0123456789ab.bundle", false)]   // listed for the other package only
    [InlineData(Main, "Init_0a0a0a0a0a0a.bnk", false)]
    [InlineData(Main, "MAIN_0123456789AB.bundle", false)]  // letter case counts
    [InlineData("AshwickFern", "main_0123456789ab.bundle", false)]
    [InlineData(Main, "missing.bundle", false)]
    [InlineData("otherPackage", "main_0123456789ab.bundle", false)]
    public void AListedFileShipsForItsOwnPackageAndExactName(string package, string file, bool expected)
    {
        WriteManifest(Listed);
        // The checksum text matches no entry, yet listed files are still found, because comparison
        // is off by default.
        Assert.Equal(expected, new GameQueryServices().Query(package, file, "any crc"));
    }

    /// <summary>
    /// With comparison off, even a wrong or empty checksum passes. With it on, 1a2b3c4d matches but
    /// 1A2B3C4D does not, so letter case counts here too.
    /// </summary>
    [Theory]
    [InlineData(false, "1a2b3c4d", true)]
    [InlineData(false, "ffffffff", true)]
    [InlineData(false, "", true)]
    [InlineData(true, "1a2b3c4d", true)]
    [InlineData(true, "1A2B3C4D", false)]
    [InlineData(true, "ffffffff", false)]
    [InlineData(true, "", false)]
    public void TheCrcIsComparedExactlyOnlyWhenAskedTo(bool compare, string crc, bool expected)
    {
        WriteManifest(Listed);
        // The flag is static and other cases switch it on, so this line also checks that a new
        // host starts with it off.
        Assert.False(GameQueryServices.CompareFileCRC);
        GameQueryServices.CompareFileCRC = compare;
        Assert.Equal(expected, BuiltinFileHelper.FileExists(Main, "main_0123456789ab.bundle", crc));
    }

    [Fact]
    public void TheFirstQueryOfEitherPackageFillsTheLookupForBothAndItIsNeverReadAgain()
    {
        WriteManifest(Listed);
        // Asking for the raw package fills the lookup for both packages, which the query for the
        // main package relies on below.
        Assert.True(BuiltinFileHelper.FileExists(Raw, "Init_0a0a0a0a0a0a.bnk", ""));
        WriteManifest("""{ "BuildinFiles": [ { "PackageName": "ashwickfern", "FileName": "new.bundle", "FileCRC32": "" } ] }""");
        // Fresh resources rule out an old copy of the manifest held by the previous object, so the
        // answers below can only come from the lookup already filled.
        _host.Runtime.Builtins = new BuiltinResources(_builtin);
        Assert.True(BuiltinFileHelper.FileExists(Main, "main_0123456789ab.bundle", ""));
        // This file is listed only in the second manifest, so true would mean that the manifest
        // had been read again.
        Assert.False(BuiltinFileHelper.FileExists(Main, "new.bundle", ""));
    }

    [Fact]
    public void WithoutAManifestEveryQueryAnswersFalseAndALaterManifestIsNotRead()
    {
        // A missing manifest also settles the lookup: it stays empty for this runtime, even after
        // a file appears.
        Assert.False(BuiltinFileHelper.FileExists(Main, "main_0123456789ab.bundle", ""));
        WriteManifest(Listed);
        // Calling Init explicitly does not force another read either.
        BuiltinFileHelper.Init();
        Assert.False(BuiltinFileHelper.FileExists(Main, "main_0123456789ab.bundle", ""));
        // A missing manifest is an accepted state and logs no error, unlike the broken ones below.
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The cases cover duplicate entries, entries lacking a name, and JSON that cannot be read as a
    /// manifest. The first four begin with a valid entry for the queried file, so a half-loaded
    /// lookup would answer true. The second argument is a piece of the expected log message.
    /// </summary>
    [Theory]
    [InlineData("""{ "BuildinFiles": [ { "PackageName": "ashwickfern", "FileName": "main_0123456789ab.bundle" }, { "PackageName": "ashwickfern", "FileName": "main_0123456789ab.bundle" } ] }""", "重复")]
    [InlineData("""{ "BuildinFiles": [ { "PackageName": "ashwickfern", "FileName": "main_0123456789ab.bundle" }, { "PackageName": "ashwickfern" } ] }""", "缺少")]
    [InlineData("""{ "BuildinFiles": [ { "PackageName": "ashwickfern", "FileName": "main_0123456789ab.bundle" }, { "PackageName": "", "FileName": "b" } ] }""", "缺少")]
    [InlineData("""{ "BuildinFiles": [ { "PackageName": "ashwickfern", "FileName": "main_0123456789ab.bundle" }, null ] }""", "缺少")]
    [InlineData("""{ "BuildinFiles": [ { "PackageName": "ashwickfern", "FileName": "main_0123456789ab.bundle", """, "无法读取")]
    [InlineData("""{ "BuildinFiles": [ { "PackageName": 7, "FileName": "main_0123456789ab.bundle" } ] }""", "无法读取")]
    [InlineData("""{ "Files": [] }""", "无法读取")]
    public void ABrokenManifestIsLoggedAndLeftOutWholeInsteadOfHalfLoaded(string json, string problem)
    {
        WriteManifest(json);
        var query = new GameQueryServices();
        Assert.False(query.Query(Main, "main_0123456789ab.bundle", ""));
        // The second query must not parse and log again, which is why exactly one error is
        // expected below.
        Assert.False(query.Query(Main, "main_0123456789ab.bundle", ""));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("BuildinFileManifest", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void TheLookupBelongsToItsEngineRuntime()
    {
        WriteManifest(Listed);
        Assert.True(BuiltinFileHelper.FileExists(Main, "main_0123456789ab.bundle", ""));
        // Creating a second host makes its runtime the one the static helper works with, although
        // the first host is still alive.
        using var other = new HeadlessHost();
        other.Runtime.Log.MirrorToConsole = false;
        // This folder does not exist, so the new runtime has no manifest.
        other.Runtime.Builtins = new BuiltinResources(Path.Combine(_builtin, "none"));
        // The same query was true a moment ago; false shows that the filled lookup stayed with the
        // first runtime.
        Assert.False(BuiltinFileHelper.FileExists(Main, "main_0123456789ab.bundle", ""));
        Assert.False(GameQueryServices.CompareFileCRC);
    }
}

using Client.GameStart;
using Engine.App;

namespace Client.Tests.GameStart;

/// <summary>
/// Says what a <see cref="FlowWorld"/> starts with: which packages the read-only data folder holds, which built-in
/// resources, platform and app version, the status servers the configuration points at, whether a patch screen
/// and a flow on it are made at once, and whether the world drives the flow as the boot component does.
/// <see cref="FlowWorld.Demo"/>, <see cref="FlowWorld.OneStep"/> and <see cref="FlowWorld.AgainstServers"/> are the
/// usual recipes.
/// </summary>
internal sealed class FlowWorldBuilder
{
    internal (string Streaming, string BuiltinManifestJson, string PublicKeyPem)? Packages { get; private set; }

    internal bool LoginVideos { get; private set; }

    internal string? BuiltinFolder { get; private set; }

    internal string? Tips { get; private set; }

    internal string? PersistentFolder { get; private set; }

    internal Func<string, string, string>? AppDataFolder { get; private set; }

    internal RuntimePlatform? Platform { get; private set; }

    internal string? AppVersion { get; private set; }

    internal bool GameCode { get; private set; }

    internal List<Action<APPCofing>> Configurations { get; } = new();

    internal Action<FlowWorld>? Alteration { get; private set; }

    internal bool UsesServers { get; private set; }

    internal StatusServers? SharedServers { get; private set; }

    internal bool PatchScreen { get; private set; }

    internal bool Drives { get; private set; }

    /// <summary>The demo packages' copies and the login videos in the read-only data folder; the demo's key and list built in.</summary>
    public FlowWorldBuilder WithDemoPackages()
    {
        var built = DemoPackages.Value;
        Packages = (built.Streaming, built.BuiltinManifestJson, built.PublicKeyPem);
        LoginVideos = true;
        return this;
    }

    /// <summary>The set's package copies in the read-only data folder; its key and built-in file list built in.</summary>
    public FlowWorldBuilder WithPackages(StepPackages.Built built)
    {
        Packages = (built.Streaming, built.BuiltinManifestJson, built.PublicKeyPem);
        return this;
    }

    /// <summary>These built-in resources instead of the shipped ones.</summary>
    public FlowWorldBuilder WithBuiltin(string? folder)
    {
        BuiltinFolder = folder;
        return this;
    }

    /// <summary>A tips table text in place of the shipped one.</summary>
    public FlowWorldBuilder WithTips(string? json)
    {
        Tips = json;
        return this;
    }

    /// <summary>This writable data folder (shared by worlds that should see one cache) instead of one of its own.</summary>
    public FlowWorldBuilder WithPersistent(string? folder)
    {
        PersistentFolder = folder;
        return this;
    }

    /// <summary>An app data folder of its own, in the world's folder.</summary>
    public FlowWorldBuilder WithAppData()
    {
        AppDataFolder = (root, _) => Path.Combine(root, "app");
        return this;
    }

    /// <summary>An app data folder beside the writable one, so worlds that share a cache share their copied sound banks too.</summary>
    public FlowWorldBuilder WithAppDataBesidePersistent()
    {
        AppDataFolder = (_, persistent) => Path.Combine(persistent, "..", "app-data");
        return this;
    }

    public FlowWorldBuilder OnPlatform(RuntimePlatform platform)
    {
        Platform = platform;
        return this;
    }

    public FlowWorldBuilder WithAppVersion(string version)
    {
        AppVersion = version;
        return this;
    }

    /// <summary>The game's code modules are part of the app, as in a build without hot updates.</summary>
    public FlowWorldBuilder WithGameCodeBuiltIn(bool builtIn = true)
    {
        GameCode = builtIn;
        return this;
    }

    /// <summary>Changes the configuration once it is loaded (after the servers' addresses are set).</summary>
    public FlowWorldBuilder Configure(Action<APPCofing>? change)
    {
        if (change is not null)
            Configurations.Add(change);
        return this;
    }

    /// <summary>Changes the world's folders (read-only data, writable data, built-in) before the engine starts.</summary>
    public FlowWorldBuilder Alter(Action<FlowWorld>? alter)
    {
        Alteration = alter;
        return this;
    }

    /// <summary>
    /// The status servers on loopback (new ones the world owns, or shared ones), trusted, with the configuration's
    /// addresses pointed at them.
    /// </summary>
    public FlowWorldBuilder WithStatusServers(StatusServers? shared = null)
    {
        UsesServers = true;
        SharedServers = shared;
        return this;
    }

    /// <summary>A patch screen and a flow on it, made with the world.</summary>
    public FlowWorldBuilder WithPatchScreen()
    {
        PatchScreen = true;
        return this;
    }

    /// <summary>The world calls the flow's per-frame update after every frame it runs, as the boot component does.</summary>
    public FlowWorldBuilder DrivingTheFlow()
    {
        Drives = true;
        return this;
    }

    public FlowWorld Build() => new(this);
}

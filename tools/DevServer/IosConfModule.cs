namespace DevServer;

/// <summary>
/// The iOS configuration service: plain HTTP POST "/ios_conf" on its own port (8083 by default), answering the
/// "IosConf" answer of the settings file, by default {"is_prod":false,"version":"1.0.0"}.
/// </summary>
public sealed class IosConfModule(string settingsPath, int port = IosConfModule.DefaultPort) : StatusServiceModule(settingsPath, port)
{
    public const int DefaultPort = 8083;

    public override string Method => "POST";

    public override string RequestPath => "/ios_conf";

    protected override string DefaultAnswer => StatusServiceSettings.DefaultIosAnswer;

    protected override StatusServiceAnswer AnswerOf(StatusServiceSettings settings) => settings.IosConf;
}

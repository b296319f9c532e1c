using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace DevServer;

/// <summary>
/// The iOS configuration service: POST "/ios_conf" on its own port (8083 by default), answering the "IosConf"
/// answer of the settings file, by default {"is_prod":false,"version":"1.0.0"}. Plain HTTP, or HTTPS with the dev
/// certificate when <paramref name="certificates"/> is given.
/// </summary>
public sealed class IosConfModule(string settingsPath, int port = IosConfModule.DefaultPort, DevCertificates? certificates = null)
    : StatusServiceModule(settingsPath, port)
{
    public const int DefaultPort = 8083;

    public override string Method => "POST";

    public override string RequestPath => "/ios_conf";

    protected override string DefaultAnswer => StatusServiceSettings.DefaultIosAnswer;

    protected override StatusServiceAnswer AnswerOf(StatusServiceSettings settings) => settings.IosConf;

    protected override void ConfigureListener(ListenOptions listen)
    {
        if (certificates is not null)
            listen.UseHttps(certificates.Server);
    }
}

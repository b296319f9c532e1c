using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace DevServer;

/// <summary>
/// The review-status service: HTTPS GET "/checkstatus" on its own port (8183 by default), answering the
/// "ReviewStatus" answer of the settings file, by default {"IsReview":false}. Served with the dev certificate, so
/// the client must trust the dev root; any host name under the certificate's names reaches it once mapped to loopback.
/// </summary>
public sealed class ReviewStatusModule(string settingsPath, DevCertificates certificates, int port = ReviewStatusModule.DefaultPort)
    : StatusServiceModule(settingsPath, port)
{
    public const int DefaultPort = 8183;

    public DevCertificates Certificates { get; } = certificates;

    public override string Method => "GET";

    public override string RequestPath => "/checkstatus";

    protected override string DefaultAnswer => StatusServiceSettings.DefaultReviewAnswer;

    protected override StatusServiceAnswer AnswerOf(StatusServiceSettings settings) => settings.ReviewStatus;

    protected override void ConfigureListener(ListenOptions listen) => listen.UseHttps(Certificates.Server);
}

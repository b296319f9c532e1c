namespace Client.GameStart;

/// <summary>The iOS configuration service's answer, its members checked for presence and type.</summary>
/// <param name="IsProd">The app is the store's production build.</param>
/// <param name="Version">The app version in production; a version of decimal parts when <paramref name="IsProd"/> is set.</param>
/// <param name="IosUrl">The store page to open for a forced update, as the answer gives it; null when absent.</param>
/// <param name="ReleaseUrl">The resource base address of production builds, as the answer gives it; null when absent.</param>
internal sealed record IosConfAnswer(bool IsProd, string Version, string? IosUrl, string? ReleaseUrl);

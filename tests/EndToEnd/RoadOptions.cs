using Engine.App;

namespace EndToEnd.Tests;

/// <summary>
/// How one whole-road run starts the player: its platform identity, the display it reports (a phone's panel; the
/// start settings of the phone road size the screen from it) and, for the iOS road, the configuration service.
/// With a display each stage's frame is also saved as the window shows it (whole-road-{run}-{stage}-window.png).
/// </summary>
internal sealed record RoadOptions(string Platform = "windows", Resolution? Display = null, string? IosConfUrl = null);

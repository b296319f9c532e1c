using Engine.Core;

namespace Engine.App;

/// <summary>The application and screen facts of a runtime.</summary>
public static class AppRuntimeExtensions
{
    extension(EngineRuntime runtime)
    {
        public ApplicationState App => runtime.GetService(static _ => new ApplicationState());

        public ScreenState Screen => runtime.GetService(static _ => new ScreenState());
    }
}

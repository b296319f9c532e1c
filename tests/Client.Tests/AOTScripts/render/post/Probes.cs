using Client.AOTScripts.render.post;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>Test effects at each injection point; the volume system orders them by full name ("Probes+A" ...).</summary>
internal static class Probes
{
    public sealed class A : ProbeEffect
    {
        public override CustomRenderEvent customRenderEvent => CustomRenderEvent.AfterOpaque;
    }

    public sealed class B : ProbeEffect
    {
        public override CustomRenderEvent customRenderEvent => CustomRenderEvent.AfterOpaque;
    }

    /// <summary>Sorts after A and B by name, renders before them by priority.</summary>
    public sealed class C : ProbeEffect
    {
        public override int priority => -1;

        public override CustomRenderEvent customRenderEvent => CustomRenderEvent.AfterOpaque;
    }

    public sealed class AfterDbuffer : ProbeEffect
    {
        public override CustomRenderEvent customRenderEvent => CustomRenderEvent.AfterDbuffer;
    }

    /// <summary>Keeps the default injection point.</summary>
    public sealed class AfterPost : ProbeEffect
    {
    }

    public sealed class BeforeOpaque : ProbeEffect
    {
        public override CustomRenderEvent customRenderEvent => CustomRenderEvent.BeforeOpaque;
    }

    public sealed class BeforePost : ProbeEffect
    {
        public override CustomRenderEvent customRenderEvent => CustomRenderEvent.BeforePostProcess;
    }
}

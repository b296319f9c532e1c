/*
 * Checks when RenderTargetUtils.ReAllocateIfNeeded replaces the target behind a ref handle and
 * when it leaves it alone. Only size, colour format, depth bits and a destroyed texture lead to a
 * new allocation; sampling state, name, sample count and random write do not. Each test installs a
 * recording backend before the first allocation, so that created and live targets can be counted,
 * then calls the method again on the same handle and compares it with the first one.
 */
using Client.AOTScripts.render.grass;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.grass;

public sealed class RenderTargetUtilsTests
{
    private static readonly RenderTextureDescriptor s_wanted = new(64, 32, RenderTextureFormat.Rg32F, 0);

    /// <summary>
    /// Each row differs from s_wanted in exactly one field, so a failure points at the comparison
    /// that is missing. The string only labels the case and serves as the assertion message.
    /// </summary>
    public static TheoryData<string, RenderTextureDescriptor> Changes => new()
    {
        { "width", s_wanted with { Width = 65 } },
        { "height", s_wanted with { Height = 31 } },
        { "format", s_wanted with { ColorFormat = RenderTextureFormat.Rgba32F } },
        { "depth", s_wanted with { DepthBufferBits = 32 } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedSizeFormatOrDepthReplacesTheTargetAndReleasesTheOldOne(string change, RenderTextureDescriptor changed)
    {
        using var host = new HeadlessHost();
        var backend = RecordingRenderBackend.Install(host.Runtime);
        RTHandle? handle = null;
        RenderTargetUtils.ReAllocateIfNeeded(ref handle, s_wanted, FilterMode.Bilinear);
        // The second call overwrites the ref variable, so the old handle is kept here to check
        // that its texture was released.
        var first = handle!;

        RenderTargetUtils.ReAllocateIfNeeded(ref handle, changed, FilterMode.Bilinear);

        Assert.NotSame(first, handle);
        Assert.True(first.RenderTexture.IsDestroyed, change);
        // A destroyed texture object alone would not prove that the backend gave up its target;
        // the live list does.
        Assert.DoesNotContain(first.RenderTexture, backend.Live);
        Assert.Equal((changed.Width, changed.Height, changed.ColorFormat, changed.DepthBufferBits),
            (handle!.RenderTexture.Width, handle.RenderTexture.Height, handle.RenderTexture.Format, handle.RenderTexture.DepthBufferBits));
    }

    [Fact]
    public void AnEqualDescriptionKeepsTheTargetWhateverTheSamplingState()
    {
        using var host = new HeadlessHost();
        var backend = RecordingRenderBackend.Install(host.Runtime);
        RTHandle? handle = null;
        RenderTargetUtils.ReAllocateIfNeeded(ref handle, s_wanted, FilterMode.Bilinear, AddressMode.Clamp);
        var first = handle;

        // All sampling arguments and the name differ here, and the next call changes the sample
        // count and random write. One created target at the end proves that neither call
        // allocated.
        RenderTargetUtils.ReAllocateIfNeeded(ref handle, s_wanted, FilterMode.Point, AddressMode.Repeat, true, 8, 1f, "other");
        RenderTargetUtils.ReAllocateIfNeeded(ref handle, s_wanted with { MsaaSamples = 4, EnableRandomWrite = true });

        Assert.Same(first, handle);
        Assert.Single(backend.CreatedTargets);
        // The state of the first call stays: a caller that needs another filter on an existing
        // target does not get it through this method.
        Assert.Equal(FilterMode.Bilinear, handle!.RenderTexture.FilterMode);
    }

    [Fact]
    public void ANewTargetTakesTheGivenSamplingStateAndNameAndTheDescriptionsSamples()
    {
        using var host = new HeadlessHost();
        RecordingRenderBackend.Install(host.Runtime);
        RTHandle? handle = null;

        RenderTargetUtils.ReAllocateIfNeeded(ref handle, s_wanted with { MsaaSamples = 2, UseMipMap = true, EnableRandomWrite = true },
            FilterMode.Bilinear, AddressMode.Mirror, true, 4, 0.5f, "Height");

        var texture = handle!.RenderTexture;
        Assert.True(texture.IsCreated);
        Assert.Equal((FilterMode.Bilinear, AddressMode.Mirror, true, 4, 0.5f, "Height"),
            (texture.FilterMode, texture.WrapMode, texture.IsShadowMap, texture.AnisoLevel, texture.MipMapBias, texture.Name));
        // Of the three extra fields asked for, only the sample count reaches the texture; mip maps
        // and random write are turned off whatever the description says.
        Assert.Equal(2, texture.MsaaSamples);
        Assert.False(texture.Descriptor.UseMipMap);
        Assert.False(texture.Descriptor.EnableRandomWrite);
    }

    [Fact]
    public void ADestroyedTextureIsAllocatedAgainWithTheSameDescription()
    {
        using var host = new HeadlessHost();
        var backend = RecordingRenderBackend.Install(host.Runtime);
        RTHandle? handle = null;
        RenderTargetUtils.ReAllocateIfNeeded(ref handle, s_wanted);
        var first = handle!;
        // The handle itself is still non-null with a matching description, so the method has to
        // look at the texture's state to notice that it is gone.
        first.RenderTexture.DestroyNow();

        RenderTargetUtils.ReAllocateIfNeeded(ref handle, s_wanted);

        Assert.NotSame(first, handle);
        Assert.False(handle!.RenderTexture.IsDestroyed);
        Assert.Equal(2, backend.CreatedTargets.Count);
    }

    [Fact]
    public void TheParameterDefaultsArePointClampNoShadowAnisotropyOneNoBiasAndNoName()
    {
        using var host = new HeadlessHost();
        RecordingRenderBackend.Install(host.Runtime);
        RTHandle? handle = null;

        RenderTargetUtils.ReAllocateIfNeeded(ref handle, s_wanted);

        var texture = handle!.RenderTexture;
        // Callers that leave out the optional arguments depend on these values, so changing a
        // default changes how their targets are sampled.
        Assert.Equal((FilterMode.Point, AddressMode.Clamp, false, 1, 0f, ""),
            (texture.FilterMode, texture.WrapMode, texture.IsShadowMap, texture.AnisoLevel, texture.MipMapBias, texture.Name));
    }
}

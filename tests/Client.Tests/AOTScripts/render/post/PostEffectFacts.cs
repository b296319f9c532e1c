using Client.AOTScripts.render.post;
using Engine.Loop;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>What the six effects declare: injection point, priority, tile compatibility and menu path.</summary>
public sealed class PostEffectFacts
{
    [Theory]
    [InlineData(typeof(CircleBukehBlur), CustomPostComponent.CustomRenderEvent.BeforePostProcess, "CustomPost/CircleBukehBlur")]
    [InlineData(typeof(DualBlur), CustomPostComponent.CustomRenderEvent.BeforePostProcess, "CustomPost/DualKawaseBlur")]
    [InlineData(typeof(RadialBlur), CustomPostComponent.CustomRenderEvent.BeforePostProcess, "CustomPost/RadialBlur")]
    [InlineData(typeof(HalfTone), CustomPostComponent.CustomRenderEvent.BeforeOpaque, "CustomPost/HalfTone")]
    [InlineData(typeof(MyUVEffect), CustomPostComponent.CustomRenderEvent.BeforePostProcess, "CustomPost/MyUVEffect")]
    [InlineData(typeof(PostOutLine), CustomPostComponent.CustomRenderEvent.BeforeOpaque, "CustomPost/PostOutLine")]
    public void EachEffectNamesItsInjectionPointAndMenuPathWithPriorityZeroAndNoTileSupport(Type type, CustomPostComponent.CustomRenderEvent expected, string menu)
    {
        using var host = new HeadlessHost();
        var effect = (CustomPostComponent)Activator.CreateInstance(type)!;

        Assert.Equal(expected, effect.customRenderEvent);
        Assert.Equal(0, effect.priority);
        Assert.False(effect.IsTileCompatible());
        Assert.Equal(menu, ((VolumeComponentMenuAttribute)Attribute.GetCustomAttribute(type, typeof(VolumeComponentMenuAttribute))!).menu);
        var isTileComptible = type.GetMethod("isTileComptible");
        if (isTileComptible is not null)
            Assert.False((bool)isTileComptible.Invoke(effect, null)!);
        Assert.Equal(type != typeof(MyUVEffect), isTileComptible is not null);
    }
}

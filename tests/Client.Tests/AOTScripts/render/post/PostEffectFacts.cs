/*
 * Pins down what the six post effects declare, as opposed to what they draw. Tables of effect
 * types and field names drive most tests: each creates the effect by reflection and compares its
 * injection point, menu path, parameter defaults, colour picker flags or headers with the expected
 * row. A last test takes five of the effects through Setup, Dispose and Setup again to check how
 * long their material lives. Adding a parameter, or changing a default or a range, calls for a
 * matching change in the Parameters table.
 */
using System.Numerics;
using System.Reflection;
using Client.AOTScripts.render.post;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering.Volumes;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>What the six effects declare: injection point, priority, tile compatibility, menu path and parameters.</summary>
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
        // Creating the effect from its Type needs a public constructor without parameters, so each
        // effect in the rows must keep one.
        var effect = (CustomPostComponent)Activator.CreateInstance(type)!;

        Assert.Equal(expected, effect.customRenderEvent);
        Assert.Equal(0, effect.priority);
        Assert.False(effect.IsTileCompatible());
        // The menu path is an attribute on the class, so it is read from the type and not from the
        // instance.
        Assert.Equal(menu, ((VolumeComponentMenuAttribute)Attribute.GetCustomAttribute(type, typeof(VolumeComponentMenuAttribute))!).menu);
        // isTileComptible is a separate method from IsTileCompatible, called above, and not all
        // six effects have it. It is therefore looked up by its exact spelling and called by
        // reflection.
        var isTileComptible = type.GetMethod("isTileComptible");
        if (isTileComptible is not null)
            Assert.False((bool)isTileComptible.Invoke(effect, null)!);
        // Ties the lookup to the type: MyUVEffect must lack the method and the other five must
        // have it. Without this line, removing the method from an effect would just skip the check
        // above.
        Assert.Equal(type != typeof(MyUVEffect), isTileComptible is not null);
    }
    /// <summary>
    /// Every parameter by the field name that profiles use: its kind, constructor default, range (clamped kinds) and
    /// override state. The defaults are what the stack holds when no volume overrides a parameter.
    /// </summary>
    public static TheoryData<Type, string, Type, object, object?, object?, bool> Parameters => new()
    {
        { typeof(CircleBukehBlur), "blurRadius", typeof(ClampedFloatParameter), 0.3f, 0f, 10f, false },
        { typeof(CircleBukehBlur), "downSmaple", typeof(ClampedIntParameter), 1, 1, 8, false },
        { typeof(DualBlur), "loopStep", typeof(ClampedIntParameter), 1, 0, 4, false },
        { typeof(DualBlur), "downSmaple", typeof(ClampedIntParameter), 1, 1, 8, false },
        { typeof(DualBlur), "blurRange", typeof(ClampedFloatParameter), 1.5f, 0f, 10f, false },
        { typeof(RadialBlur), "radialCenterX", typeof(ClampedFloatParameter), 0.5f, 0f, 1f, false },
        { typeof(RadialBlur), "radialCenterY", typeof(ClampedFloatParameter), 0.5f, 0f, 1f, false },
        { typeof(RadialBlur), "blurRadius", typeof(ClampedFloatParameter), 1f, -10f, 10f, false },
        { typeof(RadialBlur), "blurRange", typeof(ClampedFloatParameter), 0f, 0f, 5f, false },
        { typeof(RadialBlur), "loopStep", typeof(ClampedIntParameter), 3, 0, 10, false },
        { typeof(HalfTone), "mode", typeof(HalfTone.HalfToneModeParameter), HalfTone.PostTypes.None, null, null, false },
        { typeof(HalfTone), "deColor", typeof(ClampedFloatParameter), 1f, 0f, 1f, false },
        { typeof(HalfTone), "color01", typeof(ColorParameter), Color.White, null, null, true },
        { typeof(HalfTone), "color02", typeof(ColorParameter), Color.Black, null, null, true },
        { typeof(HalfTone), "halfToneParams", typeof(Vector4Parameter), Vector4.One, null, null, false },
        { typeof(HalfTone), "radius", typeof(ClampedFloatParameter), 0.5f, 0f, 1f, false },
        { typeof(HalfTone), "speed", typeof(FloatParameter), 1f, null, null, false },
        { typeof(HalfTone), "tilling", typeof(FloatParameter), 10f, null, null, false },
        { typeof(HalfTone), "glitchParams", typeof(Vector3Parameter), Vector3.One, null, null, false },
        { typeof(HalfTone), "glitchVertical", typeof(BoolParameter), false, null, null, false },
        { typeof(HalfTone), "loopStep", typeof(ClampedIntParameter), 1, 0, 4, false },
        { typeof(HalfTone), "downSmaple", typeof(ClampedIntParameter), 1, 1, 8, false },
        { typeof(HalfTone), "blurRange", typeof(ClampedFloatParameter), 1.5f, 0f, 10f, false },
        { typeof(MyUVEffect), "toggle", typeof(BoolParameter), true, null, null, false },
        { typeof(MyUVEffect), "deColor", typeof(ClampedFloatParameter), 0.5f, 0f, 1f, false },
        { typeof(MyUVEffect), "maskPow", typeof(ClampedFloatParameter), 1f, 1f, 5f, true },
        { typeof(MyUVEffect), "speed", typeof(ClampedFloatParameter), 0.125f, 0f, 1f, true },
        { typeof(MyUVEffect), "min", typeof(ClampedFloatParameter), 0.227f, 0f, 1f, true },
        { typeof(MyUVEffect), "max", typeof(ClampedFloatParameter), 0.65f, 0f, 1f, true },
        { typeof(MyUVEffect), "tilling", typeof(ClampedIntParameter), 80, 20, 100, true },
        { typeof(MyUVEffect), "colorA", typeof(ColorParameter), Color.White, null, null, false },
        { typeof(MyUVEffect), "ColorB", typeof(ColorParameter), new Color(0.9f, 0.9f, 0.9f, 1f), null, null, false },
        { typeof(PostOutLine), "toggle", typeof(BoolParameter), true, null, null, false },
        { typeof(PostOutLine), "scale", typeof(ClampedFloatParameter), 1f, -10f, 10f, false },
        { typeof(PostOutLine), "depthThreshold", typeof(ClampedFloatParameter), 1.5f, -10f, 20f, false },
        { typeof(PostOutLine), "normalThreshold", typeof(ClampedFloatParameter), 0.4f, 0f, 1f, false },
        { typeof(PostOutLine), "depthNormalThreshold", typeof(ClampedFloatParameter), 0.5f, 0f, 1f, false },
        { typeof(PostOutLine), "depthNormalThresholdScale", typeof(ClampedFloatParameter), 7f, 0f, 20f, false },
        { typeof(PostOutLine), "color", typeof(ColorParameter), Color.White, null, null, false },
    };

    /// <summary>
    /// Runs once for each row of Parameters, so a failure names the effect and the field concerned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parameters))]
    public void EachParameterStartsWithItsDefaultRangeAndOverrideState(Type type, string field, Type kind, object value, object? min, object? max, bool overridden)
    {
        using var host = new HeadlessHost();
        var effect = (VolumeComponent)Activator.CreateInstance(type)!;

        // The lookup uses the field name exactly as spelled, such as downSmaple or ColorB, and
        // reaches private fields such as MyUVEffect's deColor. Renaming a field makes it return
        // null and fails the row.
        var parameter = effect.FindParameter(field)!;

        // Compares the exact type, so replacing a clamped parameter with its unclamped kind fails
        // even if the default stays the same.
        Assert.Equal(kind, parameter.GetType());
        // The parameter kinds have values of different types, so Value is read by reflection and
        // compared as an object. The number types in the table matter for that reason: an int
        // parameter needs 1 and a float parameter 1f.
        Assert.Equal(value, parameter.GetType().GetProperty("Value")!.GetValue(parameter));
        // Kinds without a range have no Min property, and the ?. then gives null, which is what
        // their rows hold. CircleBukehBlur's blurRadius, for instance, must give 0f here and 10f
        // for Max, while HalfTone's mode gives null for both.
        Assert.Equal(min, parameter.GetType().GetProperty("Min")?.GetValue(parameter));
        Assert.Equal(max, parameter.GetType().GetProperty("Max")?.GetValue(parameter));
        // Some parameters start overridden, such as HalfTone's two colours and MyUVEffect's
        // maskPow. They count as set by a profile that never touched them, so a changed state
        // would alter the result of existing profiles.
        Assert.Equal(overridden, parameter.OverrideState);
    }

    [Theory]
    [InlineData(typeof(HalfTone), "color01", false)]
    [InlineData(typeof(HalfTone), "color02", false)]
    [InlineData(typeof(PostOutLine), "color", true)]
    public void TheColourPickersShowNoAlphaOrEyedropperAndOnlyTheOutlineColourIsHighRange(Type type, string field, bool hdr)
    {
        using var host = new HeadlessHost();
        // GetField without flags finds public fields only, which is enough for these three
        // colours.
        var parameter = (ColorParameter)type.GetField(field)!.GetValue(Activator.CreateInstance(type))!;

        // Compared as one tuple in the order high range, alpha, eyedropper; only the first differs
        // between the rows.
        Assert.Equal((hdr, false, false), (parameter.Hdr, parameter.ShowAlpha, parameter.ShowEyeDropper));
    }

    /// <summary>
    /// The header texts are compared letter for letter, including their uneven punctuation, so
    /// tidying one in the effect needs the same edit here.
    /// </summary>
    [Theory]
    [InlineData("deColor", "去色")]
    [InlineData("halfToneParams", "x:HalfToneFactor y:SourceFactor, z:lightness")]
    [InlineData("glitchParams", "x_Frequency y:_RGBSplit, z:Amount")]
    [InlineData("loopStep", "模糊")]
    public void TheHalfToneSectionsAreHeadedAboveTheirFirstParameter(string field, string header)
    {
        // A field without the attribute gives null, and the ?. below turns that into a failed
        // comparison instead of a null reference exception.
        var attribute = typeof(HalfTone).GetField(field)!.GetCustomAttribute<HeaderAttribute>();

        Assert.Equal(header, attribute?.header);
    }
    /// <summary>
    /// HalfTone is not among the rows: it has a test of its own in HalfToneTests, where a mode
    /// makes it active instead of an override state.
    /// </summary>
    [Theory]
    [InlineData(nameof(CircleBukehBlur))]
    [InlineData(nameof(DualBlur))]
    [InlineData(nameof(RadialBlur))]
    [InlineData(nameof(MyUVEffect))]
    [InlineData(nameof(PostOutLine))]
    public void DisposeDestroysTheMaterialAndTheNextSetupMakesANewOne(string name)
    {
        using var host = new HeadlessHost();
        // Each effect gets the override that makes it active; without it IsActive would be false
        // from the start and the checks below would say nothing about the material. The nested
        // braces set the state on the parameter the constructor made and do not replace that
        // parameter.
        CustomPostComponent effect = name switch
        {
            nameof(CircleBukehBlur) => new CircleBukehBlur { blurRadius = { OverrideState = true } },
            nameof(DualBlur) => new DualBlur { loopStep = { OverrideState = true } },
            nameof(RadialBlur) => new RadialBlur { loopStep = { OverrideState = true } },
            nameof(MyUVEffect) => new MyUVEffect { toggle = { OverrideState = true } },
            _ => new PostOutLine { toggle = { OverrideState = true } },
        };
        // Reads the field anew at each call, so it gives the material of the moment: one after the
        // first Setup and another after the second.
        Material? Mat() => effect switch
        {
            CircleBukehBlur e => e.mat,
            DualBlur e => e.mat,
            RadialBlur e => e.mat,
            MyUVEffect e => e.mat,
            PostOutLine e => e.mat,
            _ => null,
        };
        effect.Setup();
        // Kept in a local before Dispose, so the old material can still be examined afterwards
        // whatever the effect's field then holds.
        var first = Mat()!;

        effect.Dispose();

        Assert.True(first.IsDestroyed);
        // The override is still on, so it is the loss of the material that makes the effect
        // inactive.
        Assert.False(effect.IsActive());
        effect.Setup();
        var second = Mat()!;
        // Setup must make a fresh material: keeping the old reference would leave the effect
        // drawing with a destroyed one.
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.True(effect.IsActive());
    }
}

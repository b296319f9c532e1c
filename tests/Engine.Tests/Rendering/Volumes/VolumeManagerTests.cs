/*
 * Checks how volumes blend into a stack, how component types are found and ordered, how clamped
 * parameters keep their range, and how profiles are read from text. The blending tests register
 * this assembly through Manager, build volumes with GlobalVolume, call Update on the manager's
 * stack and read the blended component back from it. Field names and enum member names matter
 * here, because the profile text refers to them.
 */
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering.Volumes;
using Engine.Scenes;

namespace Engine.Tests.Rendering.Volumes;

/// <summary>A component with every parameter kind, for blending tests.</summary>
public sealed class TestVolumeEffect : VolumeComponent
{
    public ClampedFloatParameter strength = new(0.3f, 0f, 10f);
    public ClampedIntParameter steps = new(1, 0, 4);
    public BoolParameter toggle = new(true);
    /// <summary>
    /// Overridden from the start, so a profile that merely holds this component already contributes
    /// a white tint without a call to Override.
    /// </summary>
    public ColorParameter tint = new(Color.White, overrideState: true);
    public Vector4Parameter offsets = new(System.Numerics.Vector4.One);
    public VolumeParameter<TestMode> mode = new(TestMode.None);
}

/// <summary>
/// Gives the ordering test a second type from this assembly; with only one, the sorted check would
/// hold for any order.
/// </summary>
public sealed class ZetaVolumeEffect : VolumeComponent
{
    public FloatParameter amount = new(1f);
}

public enum TestMode
{
    None,
    Dots,
    Lines,
}

public sealed class VolumeManagerTests
{
    private static Volume GlobalVolume(float weight, float priority, Action<VolumeProfile> fill)
    {
        var profile = new VolumeProfile();
        fill(profile);
        var volume = new GameObject("Volume").AddComponent<Volume>();
        volume.Weight = weight;
        volume.Priority = priority;
        volume.Profile = profile;
        return volume;
    }

    private static VolumeManager Manager(HeadlessHost host)
    {
        // The stack only offers TestVolumeEffect once this assembly is registered, so a test that
        // reads it without this step gets null.
        host.Runtime.Types.Register(typeof(VolumeManagerTests).Assembly);
        return VolumeManager.Of(host.Runtime);
    }

    [Fact]
    public void BlendsOverriddenParametersOfActiveGlobalVolumesByPriorityAndWeight()
    {
        using var host = new HeadlessHost();
        var manager = Manager(host);
        GlobalVolume(1f, priority: 0, p =>
        {
            var e = p.Add<TestVolumeEffect>();
            e.strength.Override(2f);
            e.steps.Override(4);
            e.mode.Override(TestMode.Dots);
        });
        // Has the higher priority, so it is applied over the result of the first volume, at half
        // weight.
        GlobalVolume(0.5f, priority: 1, p =>
        {
            var e = p.Add<TestVolumeEffect>();
            e.strength.Override(4f);
            e.tint.Value = Color.Black;
            e.toggle.Override(false);
        });
        var stack = manager.Stack;

        manager.Update(stack);

        var blended = stack.GetComponent<TestVolumeEffect>()!;
        // The first volume sets 2 at full weight, and the second moves half way from there to 4: 2
        // + (4 - 2) * 0.5 = 3.
        Assert.Equal(3f, blended.strength.Value, 5);
        Assert.True(blended.strength.OverrideState);
        // The second volume holds the same component but does not override steps, so the 4 from
        // the first one stands.
        Assert.Equal(4, blended.steps.Value);
        Assert.Equal(TestMode.Dots, blended.mode.Value);
        // A bool has no half-way value; the override is taken whole at weight 0.5.
        Assert.False(blended.toggle.Value);
        // Overridden by the constructor in the profile, the tint blends half way to black.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), blended.tint.Value);
        Assert.False(blended.offsets.OverrideState);
        Assert.Equal(System.Numerics.Vector4.One, blended.offsets.Value);
    }

    [Fact]
    public void TheStackIsResetEveryUpdateAndIgnoresOffComponentsZeroWeightsAndInactiveVolumes()
    {
        using var host = new HeadlessHost();
        var manager = Manager(host);
        var volume = GlobalVolume(1f, 0, p => p.Add<TestVolumeEffect>().strength.Override(7f));
        var stack = manager.Stack;
        manager.Update(stack);
        Assert.Equal(7f, stack.GetComponent<TestVolumeEffect>()!.strength.Value);

        volume.Profile!.Components[0].Active = false;
        manager.Update(stack);
        var effect = stack.GetComponent<TestVolumeEffect>()!;
        // With its only source switched off, the parameter falls back to the 0.3 of its
        // constructor, and the 7 from the previous update is gone.
        Assert.Equal((0.3f, false), (effect.strength.Value, effect.strength.OverrideState));

        // The earlier cause is undone first, so the zero weight alone keeps the volume out. The
        // next case does the same before disabling the volume.
        volume.Profile.Components[0].Active = true;
        volume.Weight = 0f;
        manager.Update(stack);
        Assert.False(effect.strength.OverrideState);

        volume.Weight = 1f;
        volume.Enabled = false;
        manager.Update(stack);
        Assert.False(effect.strength.OverrideState);
    }

    [Fact]
    public void ValueCopiesSkipTheRangeWhileSettersKeepIt()
    {
        var parameter = new ClampedIntParameter(1, 0, 4);
        parameter.Value = 9;
        Assert.Equal(4, parameter.Value);
        // The source's wider range lets 7 stand, and SetValue carries it over although this
        // parameter's own maximum is 4. The override state stays off.
        parameter.SetValue(new ClampedIntParameter(3, 0, 10) { Value = 7 });
        Assert.Equal((7, false), (parameter.Value, parameter.OverrideState));
    }

    [Fact]
    public void ComponentTypesComeInAFixedOrderThatTakesInModulesRegisteredLater()
    {
        using var host = new HeadlessHost();
        // Skips the Manager helper because the test assembly must still be unregistered for the
        // first checks.
        var manager = VolumeManager.Of(host.Runtime);
        var stack = manager.Stack;
        Assert.Contains(typeof(ColorAdjustments), manager.BaseComponentTypes);
        Assert.Null(stack.GetComponent<TestVolumeEffect>());

        host.Runtime.Types.Register(typeof(VolumeManagerTests).Assembly);

        var types = manager.BaseComponentTypes;
        int engine = types.ToList().IndexOf(typeof(ColorAdjustments));
        var ours = types.Where(t => t.Assembly == typeof(VolumeManagerTests).Assembly).ToList();
        // Within one module the types are sorted by full name with an ordinal comparison, so the
        // order does not depend on culture.
        Assert.Equal(ours.OrderBy(t => t.FullName, StringComparer.Ordinal), ours);
        Assert.True(types.ToList().IndexOf(ours[0]) > engine);
        // This is the stack fetched before registration; it gained the new component without a
        // call to Update.
        Assert.NotNull(stack.GetComponent<TestVolumeEffect>());
        Assert.Equal(types, stack.Components.Select(c => c.GetType()));
    }

    [Fact]
    public void ProfilesReadFromFilesSetValuesAndOverrideStatesByFieldName()
    {
        using var host = new HeadlessHost();
        host.Runtime.Types.Register(typeof(VolumeManagerTests).Assembly);
        // Attached before parsing, so the messages about unknown names are caught.
        using var log = new LogRecorder(host.Runtime.Log);
        var profile = VolumeProfile.Parse("""
            { "components": [
                { "type": "Engine.Tests.Rendering.Volumes.TestVolumeEffect",
                  "parameters": { "strength": { "override": true, "value": 20 }, "tint": { "override": false, "value": "#FF0000" },
                                  "mode": { "override": true, "value": "Lines" }, "nothing": { "value": 1 } } },
                { "type": "No.Such.Effect" } ] }
            """, "profile", host.Runtime.Types);

        var effect = Assert.IsType<TestVolumeEffect>(Assert.Single(profile.Components));
        // The text asks for 20, which the parameter's range of 0 to 10 cuts to 10.
        Assert.Equal((10f, true), (effect.strength.Value, effect.strength.OverrideState));
        // A value is stored even where its override is false; only the state keeps it from
        // counting as overridden.
        Assert.Equal((Color.Red, false), (effect.tint.Value, effect.tint.OverrideState));
        Assert.Equal(TestMode.Lines, effect.mode.Value);
        Assert.Contains(log.Messages, e => e.Message.Contains("\"nothing\""));
        Assert.Contains(log.Messages, e => e.Message.Contains("No.Such.Effect"));
    }
}

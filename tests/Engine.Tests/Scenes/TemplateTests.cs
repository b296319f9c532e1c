/*
 * Checks how JSON templates become live objects: fields are filled in, references are bound inside
 * the new copy, and bad input is reported by name. Wired offers a field of many supported kinds,
 * and the Panel text fills nearly all of them. Tests parse text with ObjectTemplate.Parse and pass
 * the result to EngineObject.Instantiate. A host must exist first, and this assembly must be
 * registered with it before a template can name Wired.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// A plain class, not a Component. It serves both as a nested object value for Wired.Options and as
/// a type name that a template must be refused when it is listed as a component.
/// </summary>
public sealed class PanelOptions
{
    public int Count;
    public string Label = "";
}

public class Wired : Component
{
    /// <summary>
    /// References come in three shapes: an object, its transform, and a component found on the
    /// referenced object.
    /// </summary>
    public GameObject? Target;
    public Transform? TargetTransform;
    public Wired? Peer;
    public int Number;
    public float Ratio;
    public string Text = "";
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint;
    public List<int> Values = new();
    public GameObject[] Items = [];
    public PanelOptions? Options;
    #pragma warning disable CS0649, IDE1006 // set by templates, which name them as they stand
    /// <summary>
    /// Private, yet a template can set it because of the attribute. The unmarked field below is
    /// rejected with "no settable field".
    /// </summary>
    [SerializeField] private int hidden;
    private int secret;
#pragma warning restore CS0649, IDE1006
    public int Hidden => hidden;
    public int Secret => secret;
    /// <summary>
    /// Zero means either that OnCreated has not run or that it ran without Peer; a 1 therefore
    /// proves that it ran and that Peer was already bound.
    /// </summary>
    public int CreatedWithPeerSet;

    protected override void OnCreated() => CreatedWithPeerSet = Peer is null ? 0 : 1;
}

public sealed class TemplateTests
{
    /// <summary>
    /// Reference paths start at the template's root, and an empty path is the root itself, so Items
    /// holds Panel and then Body. Title's component uses the full type name while Panel's uses the
    /// short one, which covers both spellings.
    /// </summary>
    private const string Panel = """
    {
      "name": "Panel", "layer": 5,
      "components": [
        { "type": "Wired", "fields": {
            "Target": { "$ref": "Body/Title" }, "TargetTransform": { "$ref": "Body" }, "Peer": { "$ref": "Body/Title" },
            "Number": 7, "Ratio": 0.25, "Text": "提示", "Mood": "Angry", "Offset": [1, 2, 3], "Tint": "#FF000080",
            "Values": [1, 2, 3], "Items": [ { "$ref": "" }, { "$ref": "Body" } ],
            "Options": { "Count": 2, "Label": "x" }, "hidden": 9 } }
      ],
      "children": [
        { "name": "Body", "position": [0, 1, 0], "children": [
          { "name": "Title", "active": false, "components": [ { "type": "Engine.Tests.Scenes.Wired", "fields": { "Number": 1 } } ] }
        ] }
      ]
    }
    """;

    /// <summary>
    /// Registers this assembly so that "Wired" resolves. The caller owns the returned host and
    /// disposes it.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Runtime.Types.Register(typeof(TemplateTests).Assembly);
        return host;
    }

    [Fact]
    public void InstantiateSetsFieldsAndResolvesReferencesInsideTheCopy()
    {
        using var host = NewHost();
        var template = ObjectTemplate.Parse("Panel", Panel);
        var first = EngineObject.Instantiate(template);
        // A second copy from the same parsed template shows below that references do not leak
        // between copies.
        var second = EngineObject.Instantiate(template);

        var wired = first.GetComponent<Wired>()!;
        var title = first.Transform.Find("Body/Title")!.GameObject;
        Assert.Same(title, wired.Target);
        Assert.Same(first.Transform.Find("Body"), wired.TargetTransform);
        Assert.Same(title.GetComponent<Wired>(), wired.Peer);
        Assert.Equal(1, wired.CreatedWithPeerSet); // fields are set before anything wakes
        Assert.Equal((7, 0.25f, "提示", Mood.Angry), (wired.Number, wired.Ratio, wired.Text, wired.Mood));
        Assert.Equal(new Vector3(1, 2, 3), wired.Offset);
        // The last two hex digits are alpha: 0x80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), wired.Tint);
        Assert.Equal(new[] { 1, 2, 3 }, wired.Values);
        Assert.Equal(new[] { first, first.Transform.Find("Body")!.GameObject }, wired.Items);
        Assert.Equal((2, "x"), (wired.Options!.Count, wired.Options.Label));
        Assert.Equal(9, wired.Hidden);
        Assert.Equal(5, first.Layer);
        // Title is inactive, yet the path lookup and GetComponent above still found it and its
        // component.
        Assert.False(title.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), first.Transform.Find("Body")!.LocalPosition);

        // Both copies have a Body/Title, so comparing names would not reveal a reference into the
        // wrong copy; identity does.
        Assert.NotSame(wired.Target, second.GetComponent<Wired>()!.Target);
        Assert.Same(second.Transform.Find("Body/Title")!.GameObject, second.GetComponent<Wired>()!.Target);
    }

    [Fact]
    public void InstantiatingAGameObjectCopiesItAndRemapsInnerReferences()
    {
        using var host = NewHost();
        var original = EngineObject.Instantiate(ObjectTemplate.Parse("Panel", Panel));
        var copy = EngineObject.Instantiate(original);
        var wired = copy.GetComponent<Wired>()!;
        // The original's Target pointed at its own Title, so the copy must point at the matching
        // object in its own hierarchy.
        Assert.Same(copy.Transform.Find("Body/Title")!.GameObject, wired.Target);
        Assert.Equal(9, wired.Hidden);
        // The list itself is duplicated, so adding to one object's Values leaves the other's
        // alone.
        Assert.NotSame(original.GetComponent<Wired>()!.Values, wired.Values);
    }

    /// <summary>
    /// Pairs a template with fragments its error message must contain. An empty array marks a valid
    /// template: the Peer row refers to its own root, which does carry a Wired. Nested values are
    /// reported by dotted path, as in "Wired.Options.Count", and an unnamed object appears as "".
    /// </summary>
    public static TheoryData<string, string[]> Malformed => new()
    {
        { "{ \"name\": ", new[] { "\"Broken\"", "not valid JSON" } },
        { """{ "components": [ { "type": "NoSuchType" } ] }""", new[] { "\"Broken\"", "object \"\"", "unknown component type \"NoSuchType\"" } },
        { """{ "components": [ { "type": "PanelOptions" } ] }""", new[] { "\"PanelOptions\" is not a component type" } },
        { """{ "children": [ { "name": "A", "components": [ { "type": "Wired", "fields": { "Nope": 1 } } ] } ] }""", new[] { "object \"A\"", "field \"Wired.Nope\"", "no settable field" } },
        { """{ "components": [ { "type": "Wired", "fields": { "Number": "seven" } } ] }""", new[] { "field \"Wired.Number\"", "needs a number" } },
        { """{ "components": [ { "type": "Wired", "fields": { "Number": 1.5 } } ] }""", new[] { "field \"Wired.Number\"", "whole number" } },
        { """{ "components": [ { "type": "Wired", "fields": { "secret": 1 } } ] }""", new[] { "field \"Wired.secret\"", "no settable field" } },
        { """{ "components": [ { "type": "Wired", "fields": { "Target": { "$ref": "Missing/Child" } } } ] }""", new[] { "field \"Wired.Target\"", "no object at \"Missing/Child\"" } },
        { """{ "components": [ { "type": "Wired", "fields": { "Peer": { "$ref": "" } } } ], "children": [ { "name": "B" } ] }""", Array.Empty<string>() },
        { """{ "components": [ { "type": "Wired", "fields": { "Mood": "Sleepy" } } ] }""", new[] { "field \"Wired.Mood\"", "not a value of Mood" } },
        { """{ "components": [ { "type": "Wired", "fields": { "Options": { "Count": true } } } ] }""", new[] { "field \"Wired.Options.Count\"" } },
        { """{ "children": [ { "name": "C", "position": [1, 2] } ] }""", new[] { "object \"C\"", "field \"position\"" } },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedTemplateNamesTheTemplateThePathAndTheField(string json, string[] expected)
    {
        using var host = NewHost();
        // Taken before the attempt, to show afterwards that a failed instantiation leaves no
        // half-built root in the scene.
        int rootsBefore = SceneManager.ActiveScene.RootCount;
        // Parsing and instantiating are recorded together, so a row passes whichever of the two
        // steps raises the error.
        var error = Record.Exception(() => EngineObject.Instantiate(ObjectTemplate.Parse("Broken", json)));
        // The control row: nothing may be thrown, and the root count is not compared because an
        // object was created.
        if (expected.Length == 0)
        {
            Assert.Null(error);
            return;
        }
        var templateError = Assert.IsType<TemplateException>(error);
        foreach (var part in expected)
            Assert.Contains(part, templateError.Message);
        Assert.Equal(rootsBefore, SceneManager.ActiveScene.RootCount);
    }

    [Fact]
    public void ATemplateCannotNameTypesOutsideRegisteredAssemblies()
    {
        using var host = new HeadlessHost(); // the test assembly is not registered here
        // The full name would be found by ordinary reflection in this process; registration is
        // what decides.
        var error = Assert.Throws<TemplateException>(() =>
            EngineObject.Instantiate(ObjectTemplate.Parse("T", """{ "components": [ { "type": "Engine.Tests.Scenes.Wired" } ] }""")));
        Assert.Contains("unknown component type", error.Message);
    }

    [Fact]
    public void AnInactiveTemplateRootWakesNothingUntilActivated()
    {
        using var host = NewHost();
        var go = EngineObject.Instantiate(ObjectTemplate.Parse("T", """{ "active": false, "components": [ { "type": "Wired", "fields": { "Peer": { "$ref": "" } } } ] }"""));
        var wired = go.GetComponent<Wired>()!;
        // Still the default, because OnCreated waits for activation. The 1 after SetActive shows
        // that Peer was bound by the time it ran.
        Assert.Equal(0, wired.CreatedWithPeerSet);
        go.SetActive(true);
        Assert.Equal(1, wired.CreatedWithPeerSet);
    }

    [Fact]
    public void InstantiateUnderAParentKeepsTheTemplateLocalPose()
    {
        using var host = NewHost();
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = EngineObject.Instantiate(ObjectTemplate.Parse("T", """{ "name": "C", "position": [1, 0, 0] }"""), parent.Transform);
        Assert.Same(parent.Transform, child.Transform.Parent);
        // The template position is read as local: the parent's 10 plus the template's 1 gives a
        // world x of 11.
        Assert.Equal(new Vector3(11, 0, 0), child.Transform.Position);
    }
}

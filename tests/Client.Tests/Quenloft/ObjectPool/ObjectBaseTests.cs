/*
 * Checks how a pooled object takes on and loses its state, without any pool involved. The
 * CallInitialize methods of TestObject forward to the Initialize overloads of the base class, and
 * the tests read the properties back. Covered are the values left out of a call, an absent name or
 * target, and the state that Clear has to restore before a record can be used again.
 */
using Quenloft;

namespace Client.Tests.Quenloft.ObjectPool;

public sealed class ObjectBaseTests
{
    /// <summary>
    /// An argument that the overload does not take is expected as false or 0. The last row passes a
    /// null name and expects an empty string back, so Name is null just while the object is
    /// uninitialized.
    /// </summary>
    public static TheoryData<string, string?, bool, int> Overloads => new()
    {
        { "target", "", false, 0 },
        { "name, target", "a", false, 0 },
        { "name, target, locked", "a", true, 0 },
        { "name, target, priority", "a", false, 5 },
        { "name, target, locked, priority", "a", true, 5 },
        { "absent name", "", true, 3 },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void InitializeStoresWhatItIsGivenAndStampsTheTime(string overload, string? expectedName, bool locked, int priority)
    {
        var target = new object();
        var obj = new TestObject();
        var before = DateTime.UtcNow;
        switch (overload)
        {
            case "target": obj.CallInitialize(target); break;
            case "name, target": obj.CallInitialize("a", target); break;
            case "name, target, locked": obj.CallInitialize("a", target, true); break;
            case "name, target, priority": obj.CallInitialize("a", target, 5); break;
            case "name, target, locked, priority": obj.CallInitialize("a", target, true, 5); break;
            default: obj.CallInitialize(null, target, true, 3); break;
        }
        Assert.Equal(expectedName, obj.Name);
        Assert.Same(target, obj.Target);
        Assert.Equal(locked, obj.Locked);
        Assert.Equal(priority, obj.Priority);
        Assert.InRange(obj.LastUseTime, before, DateTime.UtcNow);
        Assert.Equal(DateTimeKind.Utc, obj.LastUseTime.Kind);
    }

    [Theory]
    [InlineData("sword", "Target 'sword' is invalid.")]
    [InlineData(null, "Target '' is invalid.")]
    public void InitializeRefusesAnAbsentTarget(string? name, string message)
    {
        var obj = new TestObject();
        var error = Assert.Throws<QuenloftException>(() => obj.CallInitialize(name, null, false, 0));
        Assert.Equal(message, error.Message);
        // The name passed in was "sword" in one case, so a null Name shows that the target is
        // checked before anything is stored.
        Assert.Null(obj.Name);
    }

    [Fact]
    public void ClearAndConstructionLeaveTheSameEmptyState()
    {
        var fresh = new TestObject();
        var used = new TestObject();
        used.CallInitialize("a", new object(), true, 4);
        used.Clear();
        // A reused record must not differ from a new one, or values of its former use would leak
        // into the next.
        foreach (var obj in new[] { fresh, used })
        {
            Assert.Null(obj.Name);
            Assert.Null(obj.Target);
            Assert.False(obj.Locked);
            Assert.Equal(0, obj.Priority);
            Assert.Equal(default, obj.LastUseTime);
            Assert.True(obj.CustomCanReleaseFlag);
        }
    }
}

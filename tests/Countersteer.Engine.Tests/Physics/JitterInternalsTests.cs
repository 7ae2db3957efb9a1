using System.Reflection;
using Countersteer.Engine.Physics;
using Jitter2;

namespace Countersteer.Engine.Tests.Physics;

/// <summary>
/// What the physics world reaches inside Jitter2 by reflection is still there: a Jitter2 update that drops or renames one
/// fails here, with what the game loses, instead of silently losing it.
/// </summary>
public class JitterInternalsTests
{
    public static TheoryData<string> Reaches => new(JitterInternals.Reaches().Select(r => r.Name));

    [Theory]
    [MemberData(nameof(Reaches))]
    public void Every_reach_into_jitter2_finds_its_member(string name)
    {
        (string _, bool found, string lost) = JitterInternals.Reaches().Single(r => r.Name == name);
        Assert.True(found, $"Jitter2 no longer has {name}: {lost}");
    }

    [Fact]
    public void Every_working_list_of_the_world_gets_its_room_up_front()
    {
        // A list Jitter2 adds (or a renamed one) would otherwise grow mid-step unnoticed.
        string[] lists = typeof(World).GetFields(BindingFlags.NonPublic | BindingFlags.Instance)
            .Where(f => JitterInternals.IsGrowable(f.FieldType)).Select(f => f.Name).ToArray();
        Assert.Empty(lists.Except(JitterInternals.WorkingListNames));
    }
}

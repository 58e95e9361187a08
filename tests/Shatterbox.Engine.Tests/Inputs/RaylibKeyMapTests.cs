/*
 * Checks that ToRaylib gives each KeyCode except None a raylib key of its own, walking the enum so
 * that a newly added key is covered without editing the test.
 */
using Raylib_cs;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Inputs.Raylib;
using Xunit;

namespace Shatterbox.Engine.Tests.Inputs;

public sealed class RaylibKeyMapTests
{
    [Fact]
    public void EveryKeyCodeMapsToItsOwnRaylibKey()
    {
        var seen = new HashSet<KeyboardKey>();
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (key == KeyCode.None) continue;
            var raylibKey = RaylibInputSource.ToRaylib(key);
            Assert.True(raylibKey != KeyboardKey.Null, $"{key} has no raylib key");
            Assert.True(seen.Add(raylibKey), $"{key} shares {raylibKey} with another key");
        }
        // Two swapped keys would still be distinct and pass the loop, so these pin exact pairs.
        Assert.Equal(KeyboardKey.Q, RaylibInputSource.ToRaylib(KeyCode.Q));
        Assert.Equal(KeyboardKey.Seven, RaylibInputSource.ToRaylib(KeyCode.Alpha7));
        Assert.Equal(KeyboardKey.F10, RaylibInputSource.ToRaylib(KeyCode.F10));
        Assert.Equal(KeyboardKey.Kp9, RaylibInputSource.ToRaylib(KeyCode.Keypad9));
    }
}

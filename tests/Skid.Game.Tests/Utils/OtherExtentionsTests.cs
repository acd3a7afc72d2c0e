/*
 * Checks the time formatting, component, transform and delegate helpers. The tests that create
 * scene objects build them afresh, on top of the scene that the base class provides.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.Utils;

public sealed class OtherExtentionsTests() : SceneTest()
{
    /// <summary>
    /// The sign is dropped and minutes are not carried into hours: 3725.5 s is 62 minutes, 5
    /// seconds and 50 hundredths.
    /// </summary>
    [Theory]
    [InlineData(75.456f, "01:15:45")]
    [InlineData(-75.456f, "01:15:45")]
    [InlineData(0f, "00:00:00")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(60f, "01:00:00")]
    [InlineData(3725.5f, "62:05:50")]
    [InlineData(59.999996f, "00:59:99")]        // just short of a minute stays short of it
    [InlineData(1000.0099f, "16:40:00")]        // 1000.00988…: the hundredths are truncated, not rounded up
    public void ToStringTime_TruncatesMinutesSecondsHundredths(float seconds, string expected)
    {
        Assert.Equal(expected, seconds.ToStringTime());
        // The variant that writes into a caller's buffer must give the same text; TimeTextLength
        // characters have to be enough even for the longest case here.
        Assert.Equal(expected, seconds.FormatTime(new char[OtherExtentions.TimeTextLength]).ToString());
    }

    /// <summary>
    /// Placeholder 0 is minutes, 1 is seconds and 2 is thousandths. A format may leave one out, as
    /// the third case does with the minutes.
    /// </summary>
    [Theory]
    [InlineData(75.456f, "{0:00}:{1:00}.{2:000}", "01:15.456")]
    [InlineData(-1.0005f, "{0}:{1}:{2}", "0:1:0")]
    [InlineData(61.25f, "{1}s {2}ms", "1s 250ms")]
    [InlineData(1234.5678f, "{0}:{1:00}.{2:000}", "20:34.567")]  // 1234.56774…: truncated thousandths
    public void ToStringTime_WithFormat_GivesThousandths(float seconds, string format, string expected) =>
        Assert.Equal(expected, seconds.ToStringTime(format));

    private sealed class Marker : Component;

    [Fact]
    public void SetActive_SwitchesTheComponentsObject()
    {
        var marker = new SceneObject("car").AddComponent<Marker>();

        marker.SetActive(false);
        Assert.False(marker.SceneObject.ActiveSelf);
        marker.SetActive(true);
        Assert.True(marker.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TransformSetters_ChangeOneCoordinate()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 20, 30);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);

        child.Transform.SetLocalX(5);
        Assert.Equal(new Vector3(5, 2, 3), child.Transform.LocalPosition);
        // The parent stands at (10, 20, 30), so a global height of 0 needs a local one of -20,
        // while X and Z keep their values.
        child.Transform.SetGlobalY(0);
        Assert.Equal(new Vector3(15, 0, 33), child.Transform.Position);
        Assert.Equal(new Vector3(5, -20, 3), child.Transform.LocalPosition);
        // Global Z 30 equals the parent's, which makes the local Z 0.
        child.Transform.SetGlobalZ(30);
        child.Transform.SetLocalY(1);
        Assert.Equal(new Vector3(5, 1, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(4, 0, -2), new Vector3(4, 7, -2).ZeroHeight());
    }

    [Fact]
    public void SafeInvoke_RunsHandlersInOrder_AndIgnoresNoHandlers()
    {
        var calls = new List<string>();
        Action? none = null;
        Action<int>? oneNone = null;
        Action<int, string>? two = null;
        two += (n, s) => calls.Add($"a{n}{s}");
        two += (n, s) => calls.Add($"b{n}{s}");

        // These are extension calls, so a null delegate is a valid receiver and the call simply
        // does nothing.
        none.SafeInvoke();
        oneNone.SafeInvoke(1);
        two.SafeInvoke(3, "x");

        Assert.Equal(["a3x", "b3x"], calls);
    }
}

/*
 * Opens each scene on a fresh ScreenHost, signed in and signed out, runs it briefly, then checks
 * the SignedInText label's visibility and, when shown, its wording.
 */
using MilkRun.Engine.UI;

namespace MilkRun.Content.Tests.Screens;

/// <summary>The intro and the level select say who is signed in, and nothing while nobody is.</summary>
[Collection("SaveData")]
public class SignedInNameTests
{
    [Theory]
    [InlineData("Intro", true, "Signed in as Tester")]
    [InlineData("Intro", false, null)]
    [InlineData("LevelSelect", true, "Signed in as Tester")]
    [InlineData("LevelSelect", false, null)]
    public void The_signed_in_player_is_named(string scene, bool signedIn, string? expected)
    {
        using var screen = new ScreenHost(signedIn: signedIn);
        screen.client.signInSucceeds = signedIn;
        screen.Saved(50);
        screen.Open(scene);
        screen.host.StepSeconds(1.2f);
        var label = screen.Object("SignedInText");
        // A null expected means hidden, not missing: the lookup must still return the inactive
        // label, or this line throws instead of passing.
        Assert.Equal(expected is not null, label.activeInHierarchy);
        if (expected is not null)
            Assert.Equal(expected, label.GetComponent<UIText>()!.text);
    }
}

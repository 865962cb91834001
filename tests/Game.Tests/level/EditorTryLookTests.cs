using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Level;

/// <summary>A try of a level in the editor plays in a record of its own, but in the look and with the keys the player chose.</summary>
[Collection("Static")]
public sealed class EditorTryLookTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_try_plays_in_the_players_high_contrast_choice(bool highContrast)
    {
        using var player = new HeadlessSession(5);
        UserData.HighContrast = highContrast;
        var document = LevelDocuments.FromTemplate(Resources.Load<SceneObject>("LevelPrefab/1"), "walk").ToJson();
        using var attempt = new EditorTry(LevelModel.FromJson(document));
        using (attempt.World.Session.Enter())
        {
            Assert.Equal(highContrast, UserData.HighContrast);
            Assert.Equal(1, PlayerPrefs.GetInt("currentLevel")); // still the try's own record
        }
        Assert.Equal(highContrast, UserData.HighContrast);
    }

    [Fact]
    public void A_try_steers_with_the_players_keys()
    {
        using var player = new HeadlessSession(5);
        Assert.Equal(BindResult.Bound, UserData.BindKey(KeyAction.Up, 1, 'I', out _)); // W gives way to I
        var document = LevelDocuments.FromTemplate(Resources.Load<SceneObject>("LevelPrefab/1"), "walk").ToJson();
        using var attempt = new EditorTry(LevelModel.FromJson(document));
        using (attempt.World.Session.Enter())
        {
            Assert.Equal('I', UserData.KeyBindings.Key(KeyAction.Up, 1));
            Assert.DoesNotContain('W', UserData.KeyBindings.KeysOf(KeyAction.Up));
            // The try's table is its own copy: a key bound there leaves the player's as it was.
            UserData.BindKey(KeyAction.Up, 1, 'K', out _);
        }
        Assert.Equal('I', UserData.KeyBindings.Key(KeyAction.Up, 1));
    }
}

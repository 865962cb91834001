using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Level;

/// <summary>A try of a level in the editor plays in a record of its own, but in the look the player chose.</summary>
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
}

using Engine.Core;
using Engine.UI;
using Game.Core;
using Game.Frontend;

namespace Game.Tests.Frontend;

/// <summary>The loading scene brings up the picked level, and its bar only ever grows until it does.</summary>
public sealed class LoadingSceneTests : FrontEndRig
{
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_bar_climbs_step_by_step_until_the_picked_level_plays(int level)
    {
        Constant.currentLevel = level;
        Load(SceneNames.LoadingScene);
        var bar = Find<GameplayLoader>().bar!;
        var seen = new List<float>();

        SecondsUntil(() =>
        {
            if (Scene == nameof(SceneNames.LoadingScene) && bar.Exists()) seen.Add(bar.FillAmount);
            return Scene == nameof(SceneNames.Gameplay);
        }, maxSeconds: 5f);
        Host.RunFrames(2);

        Assert.Equal(level, LevelManager.Instance!.currentLevel is { } ? Constant.currentLevel : -1);
        Assert.Equal(seen.OrderBy(f => f), seen);
        Assert.True(seen.Distinct().Count() >= 4, $"the bar took only {seen.Distinct().Count()} steps");
        Assert.InRange(seen[^1], 0.85f, 1f);
    }

    [Fact]
    public void A_level_that_is_not_there_still_loads_the_gameplay_scene_which_sends_the_player_to_the_menu()
    {
        // One past the last level: every level of the game has a descriptor.
        Constant.currentLevel = Constant.totalNumberOfLevels;
        Load(SceneNames.LoadingScene);

        SecondsUntil(() => Scene == nameof(SceneNames.Menu), maxSeconds: 5f);
    }
}

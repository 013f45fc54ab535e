using Trelk.Levels.FinalDuel;
using Trelk.Shell;
using static Trelk.Tests.FinalDuel.DuelFixture;

namespace Trelk.Tests.FinalDuel;

public class DuelBotTests
{
    [Fact]
    public void The_bot_eats_its_way_down_the_lane_and_wins_the_fight()
    {
        using var game = new GameFixture("--level 7 --autoplay", seed: 1).Boot();
        game.Step(3);
        var f = Fighter(game);
        Assert.True(game.Host.RunUntil(() => f.winlevel, 30f), "the bot never reached the finish");
        float power = PlayerGauge(game).FillAmount;
        Assert.True(power >= 0.9f, $"the bot ate too little: power {power}");
        Assert.True(game.Host.RunUntil(() => Hud.winpanel!.ActiveSelf || Hud.losepanel!.ActiveSelf, 40f));
        Assert.True(Hud.winpanel!.ActiveSelf);
    }
}

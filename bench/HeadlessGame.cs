using Engine;
using TurretRoad;
using TurretRoad.Bots;
using TurretRoad.Content;

namespace Bench;

/// <summary>The real game as the benches play it: headless, the given bot at the controls, analytics sent nowhere.</summary>
static class HeadlessGame
{
    public static void Register(Bot bot)
    {
        Input.Source = bot;
        GameContent.Register(new GameOptions { Headless = true, AnalyticsUrl = "http://127.0.0.1:9/" });
    }
}

/*
 * Checks that the services exist as one set, whether they come from CreateServices or from
 * instantiating the template directly, and whether the analytics forwarders are made before or
 * after. Tests keep a reference to the current instance, run frames so that surplus copies can go,
 * and compare the reference again.
 */
using Engine.Core;
using Engine.Hosting;
using Game.Boot;
using Game.Core;
using Game.Services;

namespace Game.Tests.Services;

/// <summary>The services template: where the consent gate, the ads manager and the analytics come into being.</summary>
public sealed class ServicesTemplateTests : IDisposable
{
    /// <summary>
    /// Kept in memory with a fixed seed and built anew for each test.
    /// </summary>
    private readonly GameSession session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });

    public void Dispose() => session.Dispose();

    [Fact]
    public void A_level_started_straight_away_meets_the_services_and_its_own_analytics_copies_step_aside()
    {
        var host = new HeadlessHost(session.World);
        Assert.True(session.CreateServices());
        // Taken before the level starts, so the later comparison shows that the level's own copies
        // did not replace them.
        var ads = AdsManager.Instance;
        var design = GAManager.Instance;
        session.StartLevel(0);
        host.RunFrames(5);

        Assert.IsType<AdmobAdsManager>(ads);
        Assert.True(ads.Exists());
        Assert.Same(ads, AdsManager.Instance);
        Assert.Same(design, GAManager.Instance);
        Assert.True(firebaseinit.instance.Exists());
        Assert.True(GDPRInitilizationForm.instance.Exists());
        Assert.Single(session.World.Objects.FindComponentsList<GAManager>());

        // Asking again makes no second set.
        Assert.True(session.CreateServices());
        host.RunFrame();
        Assert.Same(ads, AdsManager.Instance);
        Assert.Single(session.World.Objects.FindComponentsList<AdmobAdsManager>());
    }

    [Fact]
    public void Analytics_forwarders_made_earlier_take_nothing_of_the_advertising_with_them()
    {
        var host = new HeadlessHost(session.World);
        // The reverse order: the forwarders exist first, so the template's copies must give way
        // without taking the ads manager or the consent gate with them.
        var earlier = session.World.CreateObject("Design analytics").AddComponent<GAManager>();
        session.World.CreateObject("Logged analytics").AddComponent<firebaseinit>();
        session.Content.Instantiate(GameSession.ServicesPath, session.World);
        host.RunFrames(2);

        Assert.Same(earlier, GAManager.Instance);
        Assert.IsType<AdmobAdsManager>(AdsManager.Instance);
        Assert.True(AdsManager.Instance.Exists());
        Assert.True(GDPRInitilizationForm.instance.Exists());
    }
}

internal static class RegistryLists
{
    /// <summary>
    /// Includes inactive components, so a duplicate that was only switched off still fails a check
    /// for a single one.
    /// </summary>
    public static List<T> FindComponentsList<T>(this Engine.Core.ObjectRegistry registry) where T : class
    {
        var list = new List<T>();
        registry.FindComponents(list, includeInactive: true);
        return list;
    }
}

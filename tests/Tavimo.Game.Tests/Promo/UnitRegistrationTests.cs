/*
 * Builds the game root and checks that it creates the promotion and reminder units and schedules
 * five reminders.
 */
using Tavimo.Game.Framework;
using Tavimo.Game.Notify;
using Tavimo.Game.Promo;
using Tavimo.Platform.Notifications;

namespace Tavimo.Game.Tests.Promo;

public class UnitRegistrationTests
{
    [Fact]
    public void The_root_builds_and_initialises_the_promotion_and_reminder_units()
    {
        using var f = new PromoFixture();
        // Set before the root is built, because the reminders are scheduled while its units start
        // up.
        LocalNotifications.Scheduler = new FileNotificationScheduler();
        Type[] mine = [typeof(RelatedAppsManager), typeof(KelAppInfo), typeof(NetworkManager), typeof(KelNotification), typeof(KelMessage)];
        // The comparison is by sequence, so the registry's order counts too.
        Assert.Equal(mine, KelUnitRegistry.UnitTypes().Where(mine.Contains));

        KelGame.CreateRoot();
        f.Host.RunFrames(3);

        var related = KelGame.Get<RelatedAppsManager>();
        Assert.NotNull(related);
        Assert.Same(related, RelatedAppsManager.instance);
        Assert.False(related.RelatedAppsObject.ActiveSelf);
        Assert.NotNull(KelGame.Get<NetworkManager>());
        Assert.Equal(5, LocalNotifications.Scheduler.Pending.Count);
        // The root is static and would otherwise outlive this test.
        KelGame.instance = null;
    }
}

using Tavimo.Engine.Core;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;

namespace Tavimo.Game.Screens;

/// <summary>The line over the board that says the daily challenge is being played, and whose day it is.</summary>
public sealed class DailyBadge : Component
{
    public Text? label;

    private DateOnly shownDay;
    private bool shown;

    protected override void Start() => Show(false);

    protected override void Update()
    {
        var daily = DailyChallenge.Active;
        if (daily == shown && (!daily || shownDay == DailyChallenge.Date)) return;
        Show(daily);
    }

    private void Show(bool daily)
    {
        shown = daily;
        shownDay = DailyChallenge.Date;
        if (label is null) return;
        label.Value = daily ? StatsTexts.Badge(shownDay) : "";
    }
}

/*
 * Turns game moments into named analytics events with parameters and keeps a persistent count of
 * login days. Init, or InitializeFirebase, raises the ready flag and then runs the login-day
 * counter, which reads and rewrites two PlayerPrefs values and may send an event of its own. Event
 * methods typically test the ready flag, the network state or both, then hand over to Send or
 * Guarded, where an exception ends as a debug log line. An event whose test fails is dropped, with
 * no queue here to send it later.
 */
using System.Globalization;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Platform;
using Tavimo.Platform.Firebase;

namespace Tavimo.Game.Analytics;

/// <summary>
/// The game's analytics vocabulary. Logging is fire-and-forget: nothing waits for it, and no
/// failure of it reaches the caller.
/// </summary>
[KelUnit(30)]
public sealed class KelAnalytics : BaseKelUnit
{
    /// <summary>
    /// Both keys name values that outlive the run: the date text of the latest counted login and
    /// the number of day changes seen. Renaming either makes existing players start from its
    /// default again.
    /// </summary>
    public const string LastLoginKey = "lastLogin";
    public const string LogCountKey = "logCount";

    public bool firebaseInitialized;

    /// <summary>The clock of the login-day counter; tests move it to simulate later days.</summary>
    internal static Func<DateTime> Now = () => Tavimo.Engine.Timing.Clock.Now;

    private static IFirebaseAnalytics Firebase => PlatformServices.Analytics;

    private static bool Online => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Evaluated anew on each call, so events resume as soon as the connection returns.
    /// </summary>
    private bool EnabledOnline => firebaseInitialized && Online;

    /// <summary>
    /// The flag must be raised before LogLoginTime runs, because LoginOneDay and LoginTwoDays test
    /// it; otherwise the counter would move on with its event unsent. Without the dependency the
    /// method stops early and the stored date and count stay untouched.
    /// </summary>
    public override void Init()
    {
        firebaseInitialized = false;
        if (!KelGame.haveDependency) return;
        firebaseInitialized = true;
        Firebase.SetAnalyticsCollectionEnabled(true);
        LogLoginTime();
    }

    // The analytics sessions follow the game's trips to the background.
    protected override void OnApplicationPause(bool paused) => (Firebase as IAppPauseAware)?.OnAppPaused(paused);

    /// <summary>
    /// Runs the login count even if Init already did. A second run on the same day finds today's
    /// date stored and changes no count.
    /// </summary>
    public void InitializeFirebase()
    {
        firebaseInitialized = true;
        LogLoginTime();
    }

    private void LogLoginTime()
    {
        try
        {
            var now = Now();
            var nowText = now.ToString(CultureInfo.CurrentCulture);
            // On the first run the default is today's own text, so the dates match, the count
            // stays 0 and no event goes out; the run only stores a starting date.
            var lastText = PlayerPrefs.GetString(LastLoginKey, nowText);
            var count = PlayerPrefs.GetInt(LogCountKey, 0);
            if (!Tavimo.Engine.Timing.DateText.TryParseLocal(lastText, CultureInfo.CurrentCulture, out var last))
            {
                // A date written under another date format: count this run as a later day.
                Log.Debug("lastLogin unreadable: " + lastText);
                last = DateTime.MinValue;
            }
            if (last.Month != now.Month || last.Day != now.Day)
            {
                // The count holds day changes, not consecutive days. First run 3 May: 0. Run on 4
                // May: Login_One_Day, count 1. Next run on 9 May: Login_Two_Days, count 2. Later
                // days only add one. The count advances even when Send swallowed a failure, so
                // each of these events gets one try.
                if (count == 1)
                {
                    LoginTwoDays();
                    count = 2;
                }
                else if (count == 0)
                {
                    LoginOneDay();
                    count = 1;
                }
                else
                {
                    count++;
                }
            }
            // Stored on same-day runs too, which is what gives the first run its date to compare
            // with.
            PlayerPrefs.SetString(LastLoginKey, nowText);
            PlayerPrefs.SetInt(LogCountKey, count);
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Log.Debug("Loi LogLoginTime : " + e.Message);
        }
    }

    /// <summary>
    /// Tests no flag itself. Arguments are evaluated before the call, so this try covers only the
    /// LogEvent call, not the building of parameters.
    /// </summary>
    private static void Send(string name, params Parameter[] parameters)
    {
        try { Firebase.LogEvent(name, parameters); }
        catch (Exception e) { Log.Debug("analytics: " + name + " not logged: " + e.Message); }
    }

    /// <summary>
    /// Taking a lambda puts the building of parameters, and calls such as Best, inside the try as
    /// well.
    /// </summary>
    private static void Guarded(string prefix, Action log)
    {
        try { log(); }
        catch (Exception e) { Log.Debug(prefix + e); }
    }

    /// <summary>
    /// Gives 0 while there is no save record or it has no best score.
    /// </summary>
    private static long Best()
    {
        var record = GameManager.dataSave;
        return record?.bestScore is { } best ? best.GetValue() : 0L;
    }

    public void LogEvent(EventName eventName)
    {
        if (firebaseInitialized) Send(eventName.ToString());
    }

    public void LogEvent(EventName eventName, Parameter[] par)
    {
        // A null array passed to a params parameter stays null, so it is replaced by an empty one.
        if (firebaseInitialized) Send(eventName.ToString(), par ?? []);
    }

    /// <summary>
    /// The number travels as text, 12 as "12", unlike the numeric parameters of the specific events
    /// below.
    /// </summary>
    public void LogEvent(EventName eventName, string parName, int parValue) => LogText(eventName, parName, parValue.ToString(CultureInfo.CurrentCulture));

    public void LogEvent(EventName eventName, string parName, long parValue) => LogText(eventName, parName, parValue.ToString(CultureInfo.CurrentCulture));

    public void LogEvent(EventName eventName, string parName, double parValue) => LogText(eventName, parName, parValue.ToString(CultureInfo.CurrentCulture));

    public void LogEvent(EventName eventName, string parName, string parValue) => LogText(eventName, parName, parValue);

    private void LogText(EventName eventName, string parName, string value)
    {
        if (firebaseInitialized) Send(eventName.ToString(), new Parameter(parName, value ?? ""));
    }

    /// <summary>
    /// Sent by LogLoginTime when the count goes from 0 to 1; calling it directly sends the event
    /// without moving the count.
    /// </summary>
    public void LoginOneDay()
    {
        if (firebaseInitialized) Send("Login_One_Day");
    }

    public void LoginTwoDays()
    {
        if (firebaseInitialized) Send("Login_Two_Days");
    }

    public void CrossAdClick()
    {
        if (EnabledOnline) Send("Day_Cheo", new Parameter("Click", 1L));
    }

    public void PauseClick()
    {
        if (EnabledOnline) Send("Pause", new Parameter("Click", 1L));
    }

    public void GameOver(int score)
    {
        if (EnabledOnline) Guarded("Loi log event LevelFail ", () => Firebase.LogEvent("Game_Over", new Parameter("Score", score)));
    }

    public void UserShare()
    {
        if (EnabledOnline) Send("Share", new Parameter("HighScore", Best()));
    }

    public void Rating(string from, string action)
    {
        if (EnabledOnline) Guarded("Loi log event Rating : ", () => Firebase.LogEvent("Rating", new Parameter("From", from), new Parameter("Action", action)));
    }

    /// <summary>Kept for the loading scene's call; the login-day counter runs from <see cref="Init"/>.</summary>
    public void LastLogin() { }

    public void LevelComplete(int level, int moveRemain)
    {
        if (EnabledOnline) Guarded("Loi log event levelCompleted ", () => Firebase.LogEvent("Level_Completed", new Parameter("Level", level), new Parameter("Move_Remain", moveRemain)));
    }

    public void LevelStart(int level)
    {
        if (EnabledOnline) Guarded("Loi log event LevelStart : ", () => Firebase.LogEvent("Level_Start", new Parameter("Level", level)));
    }

    public void LevelRetry(int level)
    {
        if (EnabledOnline) Guarded("Loi log event LevelRetry : ", () => Firebase.LogEvent("Level_Retry", new Parameter("Level", level)));
    }

    public void UserViewLeaderBoard()
    {
        if (EnabledOnline) Guarded("Loi log event UserViewLeaderBoard : ", () => Firebase.LogEvent("ViewLeaderBoard", new Parameter("HighScore", Best())));
    }

    public void Ad_Click(int numb)
    {
        if (!EnabledOnline) return;
        // Only these four counts have an event; 2, for example, gives null and nothing is sent.
        var name = numb switch { 1 => "Ad_Click_1", 3 => "Ad_Click_3", 5 => "Ad_Click_5", 10 => "Ad_Click_10", _ => null };
        if (name is not null) Guarded("", () => Firebase.LogEvent(name));
    }

    public void OutofLife(int level)
    {
        if (EnabledOnline) Send("Out_Of_Life", new Parameter("level", level));
    }

    public void BuyBooster(string screen, string name, int amount, int price, int level) =>
        Send("Buy_Booster", new Parameter("screen", screen), new Parameter("item_name", name), new Parameter("number_item", amount),
            new Parameter("number_coin", price), new Parameter("level", level));

    public void UseBooster(string scene, string name, int level)
    {
        if (EnabledOnline) Send("Use_Boosters", new Parameter("Type", name), new Parameter("Level", level), new Parameter("Screen", scene));
    }

    public void GetFreeCoinAtGameplay(string Action, int level, int coin, string scene)
    {
        if (EnabledOnline) Send("GetFreeCoin_in_GamePlay", new Parameter("Action", Action), new Parameter("Level", level), new Parameter("Coin", coin), new Parameter("Scene", scene));
    }

    public void GetFreeCoinAtWorld(string Action, int coin)
    {
        if (EnabledOnline) Send("GetFreeCoin_in_WorldScene", new Parameter("Action", Action), new Parameter("Coin", coin));
    }

    /// <summary>
    /// The price is passed on as the text received, with no parsing into a number.
    /// </summary>
    public void BuyIAP(string scene, string price, int level)
    {
        if (EnabledOnline) Send("Purchase_IAP", new Parameter("Scene", scene), new Parameter("Money", price), new Parameter("Level", level));
    }

    public void ClickOnAdExchange(string scene)
    {
        if (EnabledOnline) Send("Click_on_Ad_Exchange", new Parameter("Scene", scene));
    }

    public void RetryWithFreeBooster(int level)
    {
        if (Online) Send("Retry_With_Free_Booster", new Parameter("Level", level));
    }

    public void DailyReward()
    {
        if (EnabledOnline) Send("Daily_Rewarded");
    }

    public void GiveUP(int level)
    {
        if (Online) Send("Give_Up", new Parameter("Level", level));
    }

    public void ExitGame(int level)
    {
        if (EnabledOnline) Send("Exit", new Parameter("Level", level));
    }
}

/*
 * Lists the event names that KelAnalytics.LogEvent accepts; it turns the chosen member into text
 * with ToString and hands that text to Firebase. Renaming a member therefore renames the event in
 * the reports. Events such as the login-day and level ones are sent from string literals in
 * KelAnalytics instead.
 */
namespace Tavimo.Game.Analytics;

/// <summary>Analytics event names; a member's name is sent as the event name exactly.</summary>
public enum EventName
{
    /// <summary>
    /// None has the value 0, so it is what an unset EventName holds; LogEvent does not filter it.
    /// </summary>
    None, Tuto_Completed, Score_500, Score_800, Score_1000, Score_1500, Score_1800, Score_2000, Score_2500,
    Score_3000, Score_3500, Score_4000, Score_4500, Score_5000, Click_Setting, Click_Revive, Buy_Help,
    Free_Help, Rating, Tutorial_Again, Restart, Gameover, Play_NewGame, MoreCoin, Claim_Reward, X2_Reward,
    Shop, Buy_Coin, No_Ads, Interstitial_1, Interstitial_2, Interstitial_3, Interstitial_4, Interstitial_5,
    Interstitial_8, Interstitial_10, Rewarded_1, Rewarded_2, Rewarded_3, Rewarded_5, Play_3_Times,
    Play_2_Times, D0_3_Minutes, D0_5_Minutes, D0_10_Minutes, D0_15_Minutes, D0_20_Minutes, D0_30_Minutes,
    /// <summary>
    /// The lower-case spelling reaches Firebase as written, so changing the case would start a
    /// separate event.
    /// </summary>
    paid_ad_impression_banner, paid_ad_impression_interstitial, paid_ad_impression_video,
    paid_ad_impression_app_open, Banner_2, Banner_5, Banner_8, Banner_10, Banner_15, Banner_20,
    Banner_Inter_8, Banner_Inter_10, Finish_Loading, af_purchase, iap_sdk, ad_revenue_sdk,
    Option_Adventure, Option_Classic, Setting_Sound_On, Setting_Sound_Off, Setting_Music_On,
    Setting_Music_Off, Setting_Replay, Setting_Home, Adventure_Loss_Retry, Adventure_Win_Next,
    Adventure_BackHome, Adventure_Level1, Adventure_Level2, Adventure_Level3, Adventure_Level4,
    Adventure_Level5, Adventure_Level6, Adventure_Level7, Adventure_Level8, Adventure_Level1_Lose,
    Adventure_Level2_Lose, Adventure_Level3_Lose, Adventure_Level4_Lose, Adventure_Level5_Lose,
    Adventure_Level6_Lose, Adventure_Level7_Lose, Adventure_Level8_Lose, Adventure_Level1_Win,
    Adventure_Level2_Win, Adventure_Level3_Win, Adventure_Level4_Win, Adventure_Level5_Win,
    Adventure_Level6_Win, Adventure_Level7_Win, Adventure_Level8_Win,
}

using System.Text.Json;
using Countersteer.Engine.Core;

namespace Countersteer.Game.Services;

/// <summary>
/// Starts the install-attribution SDK once it is first active, and takes its conversion-data
/// callbacks when <see cref="getConversionData"/> is on. The developer key is a stored setting
/// (<see cref="DevKeySetting"/>), not a constant in the game.
/// </summary>
public sealed class AttributionManager : Component, IAttributionConversionListener
{
    public const string DevKeySetting = "AttributionDevKey";
    public const string StartedLogLine = "applyer";

    public string devKey = "";
    public string appID = "countersteer";
    public bool isDebug;
    public bool getConversionData = true;

    /// <summary>The last conversion data received, parsed; kept only for inspection.</summary>
    public Dictionary<string, object?>? LastConversionData { get; private set; }

    protected override void Start()
    {
        if (devKey.Length == 0) devKey = World.Store.GetString(DevKeySetting);
        IAttributionSdk sdk = GameServices.Of(World).Attribution!;
        sdk.setIsDebug(isDebug);
        sdk.initSDK(devKey, appID, getConversionData ? this : null);
        sdk.startSDK();
        World.Log.Info(StartedLogLine);
    }

    public void onConversionDataSuccess(string conversionData)
    {
        IAttributionSdk sdk = GameServices.Of(World).Attribution!;
        sdk.AFLog("didReceiveConversionData", conversionData);
        try
        {
            LastConversionData = JsonSerializer.Deserialize(conversionData, ServicesJson.Default.DictionaryStringObject);
        }
        catch (JsonException e)
        {
            World.Log.Warning($"Attribution: conversion data is not a JSON object ({e.Message})");
        }
    }

    public void onConversionDataFail(string error) => GameServices.Of(World).Attribution!.AFLog("didReceiveConversionDataWithError", error);

    public void onAppOpenAttribution(string attributionData) => GameServices.Of(World).Attribution!.AFLog("onAppOpenAttribution", attributionData);

    public void onAppOpenAttributionFailure(string error) => GameServices.Of(World).Attribution!.AFLog("onAppOpenAttributionFailure", error);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, object?>))]
internal sealed partial class ServicesJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>
/// The services' start-up of a run, hooked on the game's start: a due reminder shown, then one object
/// that lives for the run holding the reminder manager and the attribution start-up. The level-start analytics come with the
/// gameplay scene (<see cref="SocialManager"/>).
/// </summary>
public static class ServicesStartup
{
    public static readonly string[] ReminderTexts =
    [
        "Your car is warming up. One more level?",
        "The next bend is waiting for you.",
        "Slide, drift, finish: the road is open.",
    ];

    public static SceneObject Start(Engine.GameWorld world)
    {
        // A reminder kept from an earlier run that fell due since shows now, before the reminder
        // manager schedules the next one.
        if (Platform.StoredReminders.TakeDue(world.Store, GameServices.Of(world).LocalNow!()) is { } due)
            Ui.ReminderToast.Show(world, due.Title, due.Text);
        var o = new SceneObject("Services");
        o.AddComponent<MobileNotificationManager>().messages = ReminderTexts;
        o.AddComponent<AttributionManager>();
        return o;
    }
}

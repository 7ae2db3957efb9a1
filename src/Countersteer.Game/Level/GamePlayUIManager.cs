using System.Collections;
using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Engine.Routines;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Countersteer.Engine;

namespace Countersteer.Game.Level;

/// <summary>
/// The gameplay scene's screens: level information and start button, in-game screen, the result
/// screens, money label and the sound and vibration toggles. The vibration choice lives in a static (the
/// world's <see cref="LevelState"/>) so it survives level reloads within one run; the sound switch and the
/// volume slider show the stored mute and master volume the settings window shows.
/// </summary>
public sealed class GamePlayUIManager : Component
{
    /// <summary>The screen manager of <paramref name="world"/> while it is alive, else null.</summary>
    public static GamePlayUIManager? Of(GameWorld world) => LevelState.Of(world).LiveScreens;

    public static GamePlayUIManager? instance
    {
        get => LevelState.CurrentOrNull?.LiveScreens;
        set => LevelState.Current.Screens = value;
    }

    /// <summary>True means sound is switched off: the stored mute the settings' box shows too, so the two never disagree.</summary>
    public static bool audioCheck
    {
        get => Engine.GameWorld.CurrentOrNull is not null && GameOptions.SoundIsMute;
        set => GameOptions.SoundIsMute = value;
    }

    /// <summary>True means vibration is switched off.</summary>
    public static bool vibrationCheck
    {
        get => LevelState.CurrentOrNull?.VibrationCheck ?? false;
        set => LevelState.Current.VibrationCheck = value;
    }

    public SceneObject? gamePanel;

    /// <summary>The toggles column of the in-game screen, hidden once the run starts.</summary>
    public SceneObject? togglesObj;
    public SceneObject? levelCompletePanel;
    public SceneObject? levelFailPanel;
    public SceneObject? completeOverlay;
    public SceneObject? levelInfoObj;
    public SceneObject? startProcedingBtn;
    public Text? moneyText;
    public SceneObject? soundOnBtn, soundOffBtn;

    /// <summary>The master volume's slider on the in-game screen.</summary>
    public Slider? volumeSlider;
    public SceneObject? vibrationOnBtn, vibrationOffnBtn;
    public Graphic? hurdleBtn;
    public SceneObject? handAnim;

    /// <summary>
    /// Captured once in Start, so it still refers to the level just played after the completion
    /// sequence has advanced GameManager.LevelNumber. Stays null when the level list is empty.
    /// </summary>
    private LevelProperties? _levelProperties;
    private bool isHurdleOnOff;

    /// <summary>Scene-list position of the scene <see cref="GoToFireHouse"/> opens.</summary>
    public const int FireHouseSceneIndex = 2;

    protected override void Awake()
    {
        // A live instance keeps its registration; one destroyed with its scene compares equal to
        // null and is replaced.
        if (instance == null) instance = this;
    }

    protected override void Start()
    {
        UpdateMoney();
        AudioOnOff(audioCheck);
        volumeSlider?.SetValueWithoutNotify(SoundVolumes.Get(World, VolumeChannel.Master));
        VibrationOnOff(vibrationCheck);
        GameManager gm = GameManager.Of(World)!;
        if (gm.levels.Count > 0) _levelProperties = gm.levels[LevelState.Of(World).LevelNumber];
        StartRoutine(LevelInfoCor());
    }

    public LevelProperties? CurrentLevel => _levelProperties;

    public IEnumerator LevelInfoCor()
    {
        levelInfoObj?.SetActive(true);
        yield return new WaitSeconds(0.5f);
        startProcedingBtn?.SetActive(true);
    }

    public void StartGame()
    {
        startProcedingBtn?.SetActive(false);
        StartRoutine(StartMoving());
    }

    public IEnumerator StartMoving()
    {
        Race.GameController.Of(World)?.StartRace();
        if (GameManager.Of(World) is { } gm) gm.inputActive = true;
        if (_levelProperties is not null) _levelProperties.enableTouchControlls = true;
        handAnim?.SetActive(true);
        // Sound, vibration, obstacles and volume are set before the run (the pause has the settings): while
        // driving they only covered the road.
        togglesObj?.SetActive(false);
        // The banner names the level before the run; left up, it would cover the road ahead for the
        // whole level. It goes as the countdown ends.
        float countdown = Race.GameController.Of(World) is { } session ? session.CountdownTime : 0f;
        yield return new WaitSeconds(countdown);
        levelInfoObj?.SetActive(false);
    }

    public void LevelComplete()
    {
        GameManager.Of(World)?.Vibrate();
        levelCompletePanel?.SetActive(true);
        gamePanel?.SetActive(false);
    }

    public void LevelFail() => StartRoutine(FailCor());

    private IEnumerator FailCor()
    {
        yield return new WaitSeconds(3f);
        GameManager.Of(World)?.Vibrate();
        levelFailPanel?.SetActive(true);
        gamePanel?.SetActive(false);
    }

    public void Restart()
    {
        World.Scenes.LoadScene(World.Scenes.ActiveScene.BuildIndex >= 0 ? World.Scenes.ActiveScene.BuildIndex : 0);
        GameManager.Of(World)?.Vibrate();
    }

    /// <summary>Plays the level just played again (after its completion the stored level is already the next one).</summary>
    public void RetryLevel()
    {
        if (GameManager.Of(World) is { } gm) World.Store.SetInt(GameManager.LevelKey, gm.PlayedLevel);
        Restart();
    }

    public void ResetLevels()
    {
        // Clears the whole store, money included, and must precede the reload that reads it. The
        // sound and vibration choices are not kept there and survive.
        World.Store.DeleteAll();
        Restart();
    }

    public void UpdateMoney()
    {
        if (moneyText is not null) moneyText.Value = World.Store.GetInt(Balance.C.Money).ToString(CultureInfo.InvariantCulture);
    }

    public void AudioOnOff(bool sound)
    {
        GameManager.Of(World)?.Vibrate();
        // The stored mute: switching sound back on keeps the player's master volume (setting it to 1 lost it).
        if (audioCheck != sound) audioCheck = sound;
        soundOffBtn?.SetActive(sound);
        soundOnBtn?.SetActive(!sound);
    }

    public void VibrationOnOff(bool vib)
    {
        GameManager.Of(World)?.Vibrate();
        vibrationCheck = vib;
        if (GameManager.Of(World) is { } gm) gm.isVibraion = !vib;
        vibrationOffnBtn?.SetActive(vib);
        vibrationOnBtn?.SetActive(!vib);
    }

    /// <summary>Sets and stores the master volume, the settings' MASTER slider's value.</summary>
    public void VoluemChange(float volume) => SoundVolumes.Set(World, VolumeChannel.Master, volume);

    public void OpenURL(string url)
    {
        if (!World.App.OpenUrl(url)) World.Log.Warning($"Not opened (only http and https addresses are): {url}");
        GameManager.Of(World)?.Vibrate();
    }

    public void GoToFireHouse() => World.Scenes.LoadScene(FireHouseSceneIndex);

    public void OffHurdels()
    {
        GameManager.Of(World)?.Vibrate();
        bool old = isHurdleOnOff;
        isHurdleOnOff = !isHurdleOnOff;
        GameManager.Of(World)?.hurdles?.SetActive(!old);
        if (hurdleBtn is not null) hurdleBtn.Color = old ? Engine.Rendering.Color.Red : Engine.Rendering.Color.Blue;
    }
}

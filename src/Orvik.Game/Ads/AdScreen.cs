/*
 * Shows one advert at a time over the game and tells the caller how it ended. Create builds the
 * hidden widgets once; ShowInterstitial and ShowRewarded both go through Open, which fills them
 * in, saves and stops game time and sound, and draws the first frame. OnUpdate then advances an
 * unscaled clock and Tick redraws from it. A clip reaching its end, the close button and the back
 * action all lead to Finish, which hides the panel, restores time and sound, and calls the
 * listener once.
 */
using System.Globalization;
using System.Numerics;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Ads;

/// <summary>
/// Where adverts are drawn: a full-window panel over everything. An interstitial shows its headline with a close
/// button that appears after a short delay; a rewarded clip is an animated scene with a countdown and a jingle,
/// closable at any time, and counts as watched only when it ran to its end. The game is paused meanwhile.
/// </summary>
public sealed class AdScreen : Behaviour
{
    public const float CLOSE_DELAY_SECONDS = 3f;
    public const int SORTING_ORDER = 500;

    public enum Kind { None, Interstitial, Rewarded }

    public Kind Showing { get; private set; } = Kind.None;

    public bool IsShowing => Showing != Kind.None;

    /// <summary>Seconds left of the clip (0 for an interstitial).</summary>
    public float Remaining { get; private set; }

    /// <summary>
    /// Keeps the last advert after closing, so test IsShowing to learn whether it is on screen.
    /// </summary>
    public AdCreative? Creative { get; private set; }

    // ---- widgets (built in Create)
    internal SceneObject root = null!;
    internal Image backdrop = null!;
    internal Image card = null!;
    internal Text title = null!;
    internal Text body = null!;
    internal Text countdown = null!;
    internal Image progress = null!;
    internal Button closeButton = null!;
    internal Text closeLabel = null!;
    internal RectTransform road = null!;
    internal RectTransform car = null!;
    internal AudioSource jingle = null!;

    /// <summary>
    /// Non-null only while an advert is open; Finish clears it before the call so it cannot run
    /// twice.
    /// </summary>
    private Action<bool>? onDone;
    private float elapsed;
    /// <summary>
    /// Clip length for a rewarded advert, close delay for an interstitial.
    /// </summary>
    private float length;
    /// <summary>
    /// Second last written to the countdown, so the text changes once a second and not every frame.
    /// -1 matches no real value and forces the first write.
    /// </summary>
    private int lastShownSecond = -1;
    /// <summary>
    /// Game speed and listener state from before the advert, put back by Finish, so a game that was
    /// already paused stays paused.
    /// </summary>
    private float pausedTimeScale = 1f;
    private bool pausedListener;

    public Button CloseButton => closeButton;

    /// <summary>Makes the screen for a world, kept across scene loads and hidden.</summary>
    internal static AdScreen Create(World world)
    {
        var canvas = UIFactory.CreateCanvas("AdScreen", SORTING_ORDER);
        world.KeepAcrossLoads(canvas.SceneObject);
        var screen = canvas.SceneObject.AddComponent<AdScreen>();
        screen.Build(canvas.Transform);
        return screen;
    }

    /// <summary>
    /// Builds the widgets once and leaves them hidden. Later adverts only change texts, colours and
    /// visibility.
    /// </summary>
    private void Build(Transform parent)
    {
        backdrop = UIFactory.CreateImage(parent, "Advert", new Color(0.03f, 0.03f, 0.05f, 0.96f));
        backdrop.RectTransform.Stretch();
        backdrop.SceneObject.AddComponent<CanvasGroup>();
        backdrop.SceneObject.AddComponent<ModalDialog>(d => d.onBack = OnBack);
        root = backdrop.SceneObject;
        var t = root.Transform;

        var tag = HudKit.LabelAt(t, "AdTag", "ADVERT", 16, HudKit.TopLeft, new Vector2(70, -28), new Vector2(120, 28), TextAnchor.MiddleLeft, HudKit.DimText, bold: true);
        // Decoration takes no pointer hits.
        tag.RaycastTarget = false;
        LocalizedText.Attach(tag, "advert_tag");

        card = UIFactory.CreateImage(t, "Card", HudKit.Accent, Sprite.Rounded(0.08f));
        card.RectTransform.Place(HudKit.Center, HudKit.Center, new Vector2(0, 40), new Vector2(900, 420));
        card.RaycastTarget = false;
        title = HudKit.Label(card.Transform, "Title", "", 48, TextAnchor.UpperCenter, HudKit.TextColor, bold: true);
        title.RectTransform.Stretch(30);
        body = HudKit.Label(card.Transform, "Text", "", 26, TextAnchor.MiddleCenter, HudKit.TextColor);
        body.RectTransform.Stretch(40);
        // Raises the lower edge to 150 to leave room for the road, which starts at 40 and is 70
        // high.
        body.RectTransform.OffsetMin = new Vector2(40, 150);

        road = UIFactory.CreateImage(card.Transform, "Road", new Color(0.12f, 0.12f, 0.14f, 0.9f), Sprite.Rounded(0.3f)).RectTransform;
        road.Place(HudKit.Bottom, HudKit.Bottom, new Vector2(0, 40), new Vector2(820, 70));
        car = UIFactory.CreateImage(road.Transform, "Car", HudKit.TextColor, Sprite.Rounded(0.4f)).RectTransform;
        // Anchored to the road's left edge, so the x values set in Open and Tick are distances
        // from there.
        car.Place(new Vector2(0f, 0.5f), HudKit.Center, new Vector2(60, 6), new Vector2(110, 40));
        var cabin = UIFactory.CreateImage(car.Transform, "Cabin", new Color(0.25f, 0.45f, 0.7f), Sprite.Rounded(0.4f)).RectTransform;
        cabin.Place(HudKit.Top, HudKit.Bottom, new Vector2(-6, -4), new Vector2(60, 24));

        countdown = HudKit.LabelAt(t, "Countdown", "", 28, HudKit.Bottom, new Vector2(0, 110), new Vector2(600, 40), TextAnchor.MiddleCenter, HudKit.TextColor, bold: true);
        var track = UIFactory.CreateImage(t, "ProgressTrack", new Color(1f, 1f, 1f, 0.15f), Sprite.Rounded(0.5f));
        track.RectTransform.Place(HudKit.Bottom, HudKit.Bottom, new Vector2(0, 70), new Vector2(600, 10));
        track.RaycastTarget = false;
        progress = UIFactory.CreateImage(track.Transform, "Progress", HudKit.Accent, Sprite.Rounded(0.5f));
        progress.RectTransform.Stretch();
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.RaycastTarget = false;

        closeButton = HudKit.BigButton(t, "CloseAdvert", "Close  X", HudKit.TopRight, new Vector2(-110, -50), new Vector2(180, 56), Close, fontSize: 22);
        closeLabel = closeButton.GetComponentInChildren<Text>(true)!;

        jingle = root.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.SpatialBlend = 0f;
            s.Loop = true;
            // Open pauses the audio listener, which would silence the jingle too without this.
            s.IgnoreListenerPause = true;
            s.Volume = 0.6f;
            s.Clip = Jingle();
        });
        root.SetActive(false);
    }

    /// <summary>An interstitial; <paramref name="onClosed"/> runs once when the player closed it.</summary>
    public bool ShowInterstitial(AdCreative creative, Action onClosed) =>
        Open(Kind.Interstitial, creative, CLOSE_DELAY_SECONDS, _ => onClosed());

    /// <summary>A rewarded clip; <paramref name="onDone"/> gets true when it was watched to the end, false when closed early.</summary>
    public bool ShowRewarded(AdCreative creative, Action<bool> onDone) =>
        Open(Kind.Rewarded, creative, creative.ClipSeconds, onDone);

    /// <summary>
    /// Returns false and leaves the current advert untouched if one is showing; the new listener is
    /// then dropped without a call.
    /// </summary>
    private bool Open(Kind kind, AdCreative creative, float seconds, Action<bool> done)
    {
        if (IsShowing) return false;
        Showing = kind;
        Creative = creative;
        onDone = done;
        elapsed = 0f;
        length = seconds;
        Remaining = kind == Kind.Rewarded ? seconds : 0f;
        lastShownSecond = -1;
        card.Color = creative.Colour;
        title.Value = creative.Title;
        body.Value = creative.Text;
        bool clip = kind == Kind.Rewarded;
        // The clip drives the car across; an interstitial shows it parked in the middle.
        car.AnchoredPosition = new Vector2(clip ? 60f : 410f, 6f);
        progress.FillAmount = 0f;
        // The parent is the track, so the bar and its background show or hide together.
        progress.Transform.Parent!.SceneObject.SetActive(clip);
        // An interstitial is closed only after its delay; a clip may be left at any time, without its reward.
        closeButton.SceneObject.SetActive(clip);
        closeLabel.Value = clip ? LangManager.Text("advert_skip", "Skip  X") : LangManager.Text("advert_close", "Close  X");
        countdown.Value = "";
        root.SetActive(true);
        // Both values must be read before they are overwritten below, or Finish would restore the
        // paused state and freeze the game.
        pausedTimeScale = Time.TimeScale;
        pausedListener = AudioListener.Pause;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        if (clip) jingle.Play();
        // Draws the first countdown at once. It cannot finish a clip here, because elapsed is 0
        // and ClipSeconds is at least 10.
        Tick();
        return true;
    }

    protected override void OnUpdate()
    {
        if (!IsShowing) return;
        // Scaled time stands still while TimeScale is 0, so the advert has to run on unscaled
        // time.
        elapsed += Time.UnscaledDeltaTime;
        Tick();
    }

    /// <summary>
    /// Derives the whole picture from elapsed and length, so a long frame skips ahead without
    /// drifting.
    /// </summary>
    private void Tick()
    {
        if (Showing == Kind.Rewarded)
        {
            Remaining = MathF.Max(0f, length - elapsed);
            float f = length > 0f ? Math.Clamp(elapsed / length, 0f, 1f) : 1f;
            progress.FillAmount = f;
            // Moves from x 60 through 410 at the halfway point to 760 at the end, on a road 820
            // wide, with a small bounce.
            car.AnchoredPosition = new Vector2(60f + f * 700f, 6f + 3f * MathF.Sin(elapsed * 18f));
            // Rounds up, so the countdown shows 1 until the very end: 0.2 s left reads as 1.
            int second = (int)MathF.Ceiling(Remaining);
            if (second != lastShownSecond)
            {
                lastShownSecond = second;
                countdown.Value = Format(LangManager.Text("advert_reward_in", "Reward in {0} s"), second);
            }
            // Comes last because Finish resets the state used above and may run a listener that
            // opens another advert.
            if (elapsed >= length) Finish(true);
        }
        else
        {
            car.AnchoredPosition = new Vector2(410f, 6f + 2f * MathF.Sin(elapsed * 3f));
            int second = (int)MathF.Ceiling(MathF.Max(0f, length - elapsed));
            // Also makes the close button appear just once, on the change from 1 to 0.
            if (second == lastShownSecond) return;
            lastShownSecond = second;
            if (second > 0) countdown.Value = Format(LangManager.Text("advert_close_in", "Close in {0}"), second);
            else
            {
                countdown.Value = "";
                closeButton.SceneObject.SetActive(true);
            }
        }
    }

    /// <summary>
    /// The back action obeys the same rule as the button: a clip can be left at any time, an
    /// interstitial only once its button is visible.
    /// </summary>
    private void OnBack()
    {
        if (Showing == Kind.Rewarded || closeButton.SceneObject.ActiveSelf) Close();
    }

    /// <summary>The close button: an interstitial ends, a clip ends without its reward.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        // For an interstitial the flag is true but unused, since ShowInterstitial's wrapper
        // ignores it.
        Finish(Showing == Kind.Rewarded ? false : true);
    }

    /// <summary>
    /// The single way out of an open advert. State, time and sound are restored before the listener
    /// runs, so the listener finds a normal game and may open the next advert.
    /// </summary>
    private void Finish(bool watched)
    {
        var done = onDone;
        onDone = null;
        Showing = Kind.None;
        Remaining = 0f;
        jingle.Stop();
        root.SetActive(false);
        Time.TimeScale = pausedTimeScale;
        AudioListener.Pause = pausedListener;
        // A listener that throws is logged and goes no further, so it cannot break the frame
        // update or the button click.
        try { done?.Invoke(watched); }
        catch (Exception e) { Log.Warning("[AdScreen] advert listener failed: " + e.Message); }
    }

    /// <summary>
    /// A translated template with broken placeholders is shown as it stands instead of throwing.
    /// </summary>
    private static string Format(string template, int n)
    {
        try { return string.Format(CultureInfo.InvariantCulture, template, n); }
        catch (FormatException) { return template; }
    }

    /// <summary>Four rising notes and a chord, 2 s, looped under the clip.</summary>
    private static AudioClip Jingle()
    {
        const int rate = 32000;
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        return AudioClip.Create("advert_jingle", rate * 2, 1, rate, data =>
        {
            for (int i = 0; i < data.Length; i++)
            {
                float t = i / (float)rate;
                // Quarter-second slots: t = 0.6 gives note 2, and from t = 1 the index is held at
                // 4, which selects the chord.
                int n = Math.Min((int)(t / 0.25f), notes.Length);
                // Time since the current note or chord began, which restarts the decay: at t = 0.6
                // it is 0.1.
                float local = n < notes.Length ? t - n * 0.25f : t - 1f;
                // Single notes die away three times as fast as the closing chord, which has a full
                // second to ring.
                float env = MathF.Exp(-local * (n < notes.Length ? 9f : 3f));
                float v = n < notes.Length
                    ? MathF.Sin(2f * MathF.PI * notes[n] * t)
                    : (MathF.Sin(2f * MathF.PI * notes[0] * t) + MathF.Sin(2f * MathF.PI * notes[1] * t) + MathF.Sin(2f * MathF.PI * notes[2] * t)) / 3f;
                // Fades to silence at both ends so the loop has no click.
                float edge = MathF.Min(1f, MathF.Min(t, 2f - t) * 50f);
                data[i] = 0.35f * v * env * edge;
            }
        });
    }
}

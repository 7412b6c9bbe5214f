using System.Globalization;
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Missions;

/// <summary>Metres on the ground from the player (car or walker) to a target, rewritten only when the whole metres change.</summary>
public class DistanceLabel : Behaviour
{
    public Transform? target;
    public Text? label;
    public string format = "{0} m";

    /// <summary>When set, <see cref="format"/> is this text of the string document, in the language of the moment it is shown.</summary>
    public string? formatId;

    private Transform? player;
    private GameController3? listening;
    private int shown = -1;

    protected override void OnEnable()
    {
        shown = -1;
        if (!string.IsNullOrEmpty(formatId)) format = LangManager.Text(formatId, format);
        var game = GameController3.Instance;
        if (game == null) return;
        player = game.playerInCar ? game.car : game.fpsPlayer?.Transform;
        game.onPlayerTargetChanged += OnPlayerTarget;
        listening = game;
    }

    protected override void OnDisable()
    {
        if (listening != null) listening.onPlayerTargetChanged -= OnPlayerTarget;
        listening = null;
    }

    private void OnPlayerTarget(Transform? t) => player = t;

    protected override void OnUpdate()
    {
        if (label == null || target == null || player == null || player.IsDestroyed) return;
        var d = target.Position - player.Position;
        int metres = (int)MathF.Round(new Vector2(d.X, d.Z).Length());
        if (metres == shown) return;
        shown = metres;
        label.Value = string.Format(CultureInfo.InvariantCulture, format, metres);
    }
}

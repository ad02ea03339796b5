using System.Globalization;
using EngineCore;
using TweenKit;

namespace StoryKit;

/// <summary>Moves a scene object to a position (or to another object's position) over a duration with an easing
/// curve, then continues; or continues at once and lets the move run.</summary>
[CommandInfo("Animation", "Move To", "Moves a game object to a position over time.")]
[AddComponentMenu("")]
public class MoveTo : Command
{
    private Tween? _tween;

    [Tooltip("The object to move")]
    public GameObjectData _targetObject = new();

    [Tooltip("An object whose position is the destination (wins over the position)")]
    public GameObjectData _toTransform = new();

    [Tooltip("The destination, when no destination object is given")]
    public Vector3Data _toPosition = new();

    [Tooltip("Seconds the move takes")]
    public FloatData _duration = new(1f);

    [Tooltip("The easing curve")]
    public Ease easeType = Ease.OutQuad;

    [Tooltip("Wait for the move to end before the next command")]
    public bool waitUntilFinished = true;

    /// <summary>The object the enable-time set-up found to move.</summary>
    protected GameObject? SetupTarget { get; private set; }

    /// <summary>The enable-time set-up: takes note of the object to move.</summary>
    public override void OnEnable() => SetupTarget = _targetObject.Value;

    public override void OnEnter()
    {
        var target = _targetObject.Value;
        if (!IsAlive(target))
        {
            Continue();
            return;
        }
        DoTween();
        if (!waitUntilFinished) Continue();
    }

    /// <summary>The tween step: starts the move of the target object.</summary>
    public virtual void DoTween()
    {
        _tween?.Kill();
        var target = _targetObject.Value!;
        var transform = target.Transform;
        var dest = _toTransform.Value;
        var to = IsAlive(dest) ? dest!.Transform.Position : _toPosition.Value;
        _tween = Tweens.To(() => transform.Position, v => { if (IsAlive(transform)) transform.Position = v; }, to, Math.Max(0f, _duration.Value))
            .SetEase(easeType)
            .OnComplete(OnMoveComplete);
    }

    public override void OnStopExecuting()
    {
        _tween?.Kill();
        _tween = null;
    }

    public override void OnDestroy() => _tween?.Kill();

    public override bool HasReference(Variable variable) =>
        _targetObject.gameObjectRef == variable || _toTransform.gameObjectRef == variable
        || _toPosition.vector3Ref == variable || _duration.floatRef == variable;

    public override string GetSummary()
    {
        if (!IsAlive(_targetObject.Value) && _targetObject.gameObjectRef is null) return "Error: No target object selected";
        return _targetObject.GetDescription() + " over " + _duration.Value.ToString(CultureInfo.InvariantCulture) + " seconds";
    }

    public override Color GetButtonColor() => new Color32(233, 163, 180, 255);

    private void OnMoveComplete()
    {
        _tween = null;
        if (waitUntilFinished) Continue();
    }
}

using System.Numerics;
using Platform.Engine;
using Platform.Engine.Effects;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Tavrel.Player.Scene;

/// <summary>
/// What a confetti emitter shows: the engine's emitter only records its plays, so each play here drops a sheet of
/// confetti from the emitter's place, falling and fading out over <see cref="Seconds"/>.
/// </summary>
public sealed class ConfettiBurst : EngineComponent
{
    public const float Seconds = 1.6f;
    private const float Fall = 700f;

    private ParticleSystem? _emitter;
    private UIImage? _sheet;
    private int _plays;
    private float _age = Seconds;

    /// <summary>The falling sheet: its picture and its place under the emitter.</summary>
    public UIImage? Sheet => _sheet;

    protected override void OnCreate()
    {
        _emitter = Owner.GetComponent<ParticleSystem>();
        var obj = new EngineObject("Sheet");
        obj.SetParent(Owner);
        var rect = obj.AddComponent<UIRectangle>();
        rect.SizeDelta = new Vector2(360f, 360f);
        _sheet = obj.AddComponent<UIImage>();
        _sheet.RaycastTarget = false;
        _sheet.Sprite = Platform.Engine.Resources.PackagedResources.Load<Sprite>("Sprites/confetti");
        obj.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_emitter is null || _sheet is null) return;
        if (_emitter.PlayCount != _plays)
        {
            _plays = _emitter.PlayCount;
            _age = 0f;
            _sheet.Owner.SetActive(true);
        }

        if (_age >= Seconds) return;
        _age += EngineWorld.Current?.Clock.DeltaTime ?? 0f;
        var t = MathF.Min(_age / Seconds, 1f);
        _sheet.Owner.GetComponent<UIRectangle>()!.AnchoredPosition = new Vector2(0f, -Fall * t);
        _sheet.Color = new RgbaColor(1f, 1f, 1f, 1f - t * t);
        if (t >= 1f) _sheet.Owner.SetActive(false);
    }
}

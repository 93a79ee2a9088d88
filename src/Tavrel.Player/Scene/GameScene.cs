using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.UI.Core;

namespace Tavrel.Player.Scene;

/// <summary>
/// The first scene as built: the objects the game finds in it, the level screen's canvas geometry, and what the
/// designer values reported.
/// </summary>
public sealed record GameScene(
    Camera MainCamera,
    UICanvas Canvas,
    AssetManifest Manifest,
    SoundManager Sound,
    AssetManager Assets,
    EngineObject Templates,
    CanvasGeometry? DrawingCanvas,
    IReadOnlyList<string> Problems);

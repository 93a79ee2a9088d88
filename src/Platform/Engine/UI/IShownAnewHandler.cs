namespace Platform.Engine.UI;

/// <summary>
/// A receiver of presses that takes none begun within <see cref="UIButton.ShowGuard"/> of its last showing: told
/// when what it shows was replaced or uncovered (<see cref="UIButton.ShownAnew(EngineObject)"/>), so a press aimed
/// at what was there before does not land on it.
/// </summary>
public interface IShownAnewHandler
{
    void OnShownAnew();
}

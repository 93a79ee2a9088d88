/*
 * Reacts to the open and close events of an input field by running or stopping one polling
 * routine. While it runs, the routine compares the keyboard height with the minimum height of a
 * layout element and adjusts that element, which is what opens the gap. The handle in
 * _keyboardSizeCheckRoutine is non-null only while a check is under way, and each start goes
 * through a stop first so that two loops never compete.
 */
using System.Collections;
using Platform.Engine;
using Wevra.GameEngine.UI.Layout;

namespace Wevra.GameEngine.UI;

/// <summary>
/// Keeps a gap the height of the touch keyboard open below a field while its keyboard is up, checking every tenth
/// of a second, and scrolls a scroll view to its end whenever the gap grows.
/// </summary>
public class WKeyboardViewShrinkComponent : EngineComponent
{
    private const float CheckInterval = 0.1f;

    private WLayoutElement? _keyboardArea;
    private WInputField? _inputField;
    private WScrollView? _scrollView;
    private float _bottomOffset;
    private bool _isKeyboardUp;
    private RoutineHandle? _keyboardSizeCheckRoutine;

    public WLayoutElement? KeyboardArea
    {
        get => _keyboardArea;
        set => _keyboardArea = value;
    }

    /// <summary>
    /// Assign it before the component is enabled: the events are hooked up in OnEnable, and
    /// OnDisable unhooks whichever field is held then.
    /// </summary>
    public WInputField? InputField
    {
        get => _inputField;
        set => _inputField = value;
    }

    public WScrollView? ScrollView
    {
        get => _scrollView;
        set => _scrollView = value;
    }

    /// <summary>
    /// Subtracted from the keyboard height, for space below the field that the keyboard covers
    /// anyway.
    /// </summary>
    public float BottomOffset
    {
        get => _bottomOffset;
        set => _bottomOffset = value;
    }

    public bool IsKeyboardUp => _isKeyboardUp;

    protected override void OnEnable()
    {
        if (_inputField is not null)
        {
            _inputField.OnKeyboardOpened += HandleKeyboardOpen;
            _inputField.OnKeyboardClosed += HandleKeyboardClose;
        }
    }

    protected override void OnDisable()
    {
        if (_inputField is not null)
        {
            _inputField.OnKeyboardOpened -= HandleKeyboardOpen;
            _inputField.OnKeyboardClosed -= HandleKeyboardClose;
        }

        StopSizeCheckRoutine();
    }

    public void HandleKeyboardOpen(WInputField field)
    {
        // A second open event without a close in between would otherwise leave the earlier loop
        // running with its handle lost.
        StopSizeCheckRoutine();
        // Set before the routine starts, because the loop ends itself when it finds the flag down.
        _isKeyboardUp = true;
        _keyboardSizeCheckRoutine = StartRoutine(CheckKeyboardSize());
    }

    public void HandleKeyboardClose()
    {
        StopSizeCheckRoutine();
        _isKeyboardUp = false;
        if (_keyboardArea is not null)
        {
            // Closes the gap directly, as the stopped routine will not do it any more.
            _keyboardArea.minHeight = 0;
        }
    }

    /// <summary>
    /// Can be called at any time; without a running routine it does nothing.
    /// </summary>
    public void StopSizeCheckRoutine()
    {
        if (_keyboardSizeCheckRoutine is not null)
        {
            StopRoutine(_keyboardSizeCheckRoutine);
            _keyboardSizeCheckRoutine = null;
        }
    }

    /// <summary>
    /// The first check comes one full interval after the start, and the references are read again
    /// on each pass, so they may be set or cleared meanwhile.
    /// </summary>
    public IEnumerator CheckKeyboardSize()
    {
        var clock = EngineWorld.Current!.Clock;
        while (true)
        {
            // Unscaled, as all UI feedback: at a time scale of 0 the gap must still follow the keyboard.
            var until = clock.UnscaledTime + CheckInterval;
            // The small allowance accepts a frame that falls short of the deadline only by float
            // rounding, instead of waiting one more.
            while (clock.UnscaledTime + 1e-6f < until)
            {
                yield return null;
            }

            if (_keyboardArea is not null && _inputField is not null)
            {
                // A height of 300 with an offset of 50 gives a gap of 250; an offset larger than
                // the keyboard gives 0, not a negative height.
                var target = MathF.Max(0, _inputField.GetKeyboardHeight() - _bottomOffset);
                var current = _keyboardArea.minHeight;
                if (MathF.Abs(target - current) > float.Epsilon)
                {
                    // Only a growing gap scrolls; a shrinking one just changes the height.
                    if (target > current)
                    {
                        _scrollView?.LerpToEnd(0.25f);
                    }

                    _keyboardArea.minHeight = target;
                }
            }

            if (!_isKeyboardUp)
            {
                // Dropped before leaving, so that a later stop does not act on a finished routine.
                _keyboardSizeCheckRoutine = null;
                yield break;
            }
        }
    }
}

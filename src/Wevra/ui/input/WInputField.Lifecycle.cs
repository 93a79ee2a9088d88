/*
 * Controls when the field is enabled, focused, submitted and released. Selecting or clicking leads
 * to ActivateInputField, which only raises m_ShouldActivateNextUpdate; OnLateFrame then calls
 * ActivateInputFieldInternal, which sets m_AllowInput and saves the text for a possible cancel.
 * DeactivateInputField undoes this and chooses between restoring and submitting by m_WasCanceled,
 * so callers must set that flag first. OnEnable and OnDisable pair up the callbacks and listeners
 * that keep the label, scrollbar and text events connected.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Platform.Text;
using Wevra.GameEngine.UI.Layout;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    protected override void OnEnable()
    {
        base.OnEnable();
        m_Text ??= string.Empty;
        // The null check on caretRectTrans makes the caret object once; enabling the field again
        // reuses it.
        if (World.App.IsPlaying && caretRectTrans is null && m_TextComponent is not null)
        {
            CreateCaret();
        }

        if (m_CachedInputRenderer is not null)
        {
            m_CachedInputRenderer.Material = UIGraphic.DefaultGraphicMaterial;
            m_CachedInputRenderer.Texture = Texture.WhiteTexture;
        }

        if (m_TextComponent is not null)
        {
            m_TextComponent.RegisterDirtyVerticesCallback(MarkGeometryAsDirty);
            m_TextComponent.RegisterDirtyVerticesCallback(UpdateLabel);
            // The resting place of the text is read at each enable, and DeactivateInputField
            // scrolls back to it when m_ResetOnDeActivation is set.
            m_DefaultTransformPosition = m_TextComponent.RectTransform?.AnchoredPosition ?? Vector2.Zero;
            m_VerticalScrollbar?.OnValueChanged.AddListener(OnScrollbarValueChange);
            UpdateLabel();
        }

        // The event holds a reference to this field until OnDisable removes the handler, so the
        // two lines must stay paired.
        TextEvents.TextChanged += ON_TEXT_CHANGED;
    }

    private void CreateCaret()
    {
        var caret = new EngineObject(Owner.Name + " Input Caret") { HideFlags = HideFlags.DontSaveInEditor | HideFlags.DontSaveInBuild };
        caretRectTrans = caret.AddComponent<UIRectangle>();
        var graphic = caret.AddComponent<SdfSelectionCaret>();
        graphic.Color = RgbaColor.Clear;
        m_CachedInputRenderer = graphic.CanvasRenderer;
        // The caret shares the text's parent, so both are placed in the same coordinate space.
        // Being the first sibling puts it ahead of the text in the child order, and ignoreLayout
        // keeps a layout group on that parent from giving it a slot.
        caret.SetParent(m_TextComponent!.Owner.Parent);
        caret.SetAsFirstSibling();
        caret.Layer = Owner.Layer;
        caret.AddComponent<WLayoutElement>().ignoreLayout = true;
        AssignPositioningIfNeeded();
    }

    protected override void OnDisable()
    {
        m_BlinkCoroutine = null;
        // Runs while the callbacks are still registered and before the rebuild is unregistered,
        // because it ends by marking the geometry dirty and may change the text.
        DeactivateInputField();
        if (m_TextComponent is not null)
        {
            m_TextComponent.UnregisterDirtyVerticesCallback(MarkGeometryAsDirty);
            m_TextComponent.UnregisterDirtyVerticesCallback(UpdateLabel);
        }

        m_VerticalScrollbar?.OnValueChanged.RemoveListener(OnScrollbarValueChange);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_CachedInputRenderer?.Clear();
        m_Mesh = null;
        TextEvents.TextChanged -= ON_TEXT_CHANGED;
        base.OnDisable();
    }

    public override void OnSelect(UIEventData eventData)
    {
        base.OnSelect(eventData);
        m_OnSelect.Invoke(m_Text);
        ActivateInputField();
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (m_ShouldActivateNextUpdate)
        {
            // Cleared before the focus test, so a request that arrives while the field already has
            // focus is dropped instead of waiting for a later loss of focus.
            m_ShouldActivateNextUpdate = false;
            if (!isFocused)
            {
                ActivateInputFieldInternal();
                // Scrollbar and keyboard work is left to the next frame after an activation;
                // m_IsScrollbarUpdateRequired stays set until then.
                return;
            }
        }

        if (m_IsScrollbarUpdateRequired)
        {
            UpdateScrollbar();
            m_IsScrollbarUpdateRequired = false;
        }

        if (TouchKeyboardPlatform && isFocused)
        {
            PollKeyboard();
        }
    }

    public void ActivateInputField()
    {
        if (m_TextComponent?.FontAsset is null || !IsActive() || !IsInteractable())
        {
            return;
        }

        // A keyboard that exists but was closed is shown again with the current text. A field with
        // no keyboard yet gets one from ActivateInputFieldInternal.
        if (isFocused && m_Keyboard is { Active: false })
        {
            m_Keyboard.Active = true;
            m_Keyboard.SetText(m_Text);
        }

        m_ShouldActivateNextUpdate = true;
    }

    private void ActivateInputFieldInternal()
    {
        if (UIEventSystem.Current is not { } system)
        {
            return;
        }

        if (!ReferenceEquals(system.CurrentSelectedObject, Owner))
        {
            system.SetSelectedObject(Owner);
        }

        if (TouchKeyboardPlatform)
        {
            OpenKeyboard();
        }
        else
        {
            InputMethod.Mode = InputMethodMode.On;
            if (m_OnFocusSelectAll)
            {
                SelectAll();
            }
        }

        m_AllowInput = true;
        // This copy is what a cancel restores, so it has to be taken on activation, before any key
        // can change m_Text.
        m_OriginalText = m_Text;
        m_WasCanceled = false;
        SetCaretVisible();
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        // Makes a second call do nothing: when Return has already closed the field, the deselect
        // that follows does not submit again.
        if (!m_AllowInput)
        {
            return;
        }

        m_HasDoneFocusTransition = false;
        m_AllowInput = false;
        m_CaretVisible = false;
        if (m_BlinkCoroutine is not null)
        {
            StopRoutine(m_BlinkCoroutine);
            m_BlinkCoroutine = null;
        }

        if (m_Placeholder is not null)
        {
            m_Placeholder.Enabled = string.IsNullOrEmpty(m_Text);
        }

        if (m_TextComponent is not null && IsInteractable())
        {
            // Restoring needs both flags. A cancel without m_ResetOnDeActivation keeps the edited
            // text and merely skips the submit event.
            if (m_WasCanceled && m_ResetOnDeActivation)
            {
                text = m_OriginalText;
            }

            CloseKeyboard();
            if (!m_WasCanceled)
            {
                m_OnSubmit.Invoke(m_Text);
            }

            // Puts both ends of the selection at 0 in string and caret positions alike, since the
            // two pairs must describe the same place, then returns text and caret rectangle to
            // their unscrolled positions.
            if (m_ResetOnDeActivation)
            {
                m_StringPosition = m_StringSelectPosition = 0;
                m_CaretPosition = m_CaretSelectPosition = 0;
                if (m_TextComponent.RectTransform is { } textRect)
                {
                    textRect.AnchoredPosition = m_DefaultTransformPosition;
                }

                if (caretRectTrans is not null)
                {
                    caretRectTrans.AnchoredPosition = Vector2.Zero;
                }
            }

            SendEndTextSelection();
            InputMethod.Mode = InputMethodMode.Auto;
        }

        MarkGeometryAsDirty();
        // The text may have moved back, so OnLateFrame recomputes the scrollbar.
        m_IsScrollbarUpdateRequired = true;
    }

    public override void OnDeselect(UIEventData eventData) => Deselect(eventData);

    private void Deselect(UIEventData? eventData)
    {
        if (m_Keyboard is null)
        {
            m_WasCanceled = true;
        }
        else if (m_Keyboard.Status == TouchKeyboardStatus.Canceled || (eventData is not null && ReferenceEquals(eventData.SelectedObject, Owner)))
        {
            m_WasCanceled = true;
        }

        DeactivateInputField();
        // The base class is given an event even when Deselect was called with null.
        base.OnDeselect(eventData ?? new UIEventData(UIEventSystem.Current));

        // Raised after deactivation, so listeners receive the text as it stands after any restore.
        m_OnDeselect.Invoke(m_Text);
    }

    public virtual void OnSubmit(UIEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        // A submit on an unfocused field also asks for focus, which OnLateFrame grants; the event
        // below is raised in either case.
        if (!isFocused)
        {
            m_ShouldActivateNextUpdate = true;
        }

        m_OnSubmit.Invoke(m_Text);
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        // The first Pressed state passes through and sets the flag. From then on each requested
        // state is shown as Highlighted, so the field keeps its focused look until
        // DeactivateInputField clears the flag.
        if (m_HasDoneFocusTransition)
        {
            state = SelectionState.Highlighted;
        }
        else if (state == SelectionState.Pressed)
        {
            m_HasDoneFocusTransition = true;
        }

        base.DoStateTransition(state, instant);
    }

    public void OnControlClick()
    {
    }

    private void SendEndTextSelection()
    {
        // m_isSelected works as a latch: one selection gives one end event, and a call with
        // nothing selected gives none.
        if (!m_isSelected)
        {
            return;
        }

        m_OnEndTextSelection.Invoke(m_Text, stringPositionInternal, stringSelectPositionInternal);
        m_isSelected = false;
    }
}

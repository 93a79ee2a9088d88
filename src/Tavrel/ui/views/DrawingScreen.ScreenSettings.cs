/*
 * Holds the references to the screen's elements that the rest of DrawingScreen reads through
 * screenSettings. Every reference may be null, and the screen's methods check for that and skip
 * the element. The properties only return their fields, a few under a shorter name.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Components;
using Tavrel.UI.PLXGame;

namespace Tavrel.UI.Views;

public partial class DrawingScreen
{
    /// <summary>The level screen's linked elements, set in its template.</summary>
    public class ScreenSettings
    {
        public DrawingArea? drawingArea;
        public DrawingSurface? drawingSurface;
        public PencilTool? pencilTool;
        public EngineObject? TrashButtonObj;
        public UIText? levelNumber;
        public UIText? predictionText;
        /// <summary>
        /// Its UIImage takes the answer sprite and the touch setting, and its UIRectangle is
        /// shifted on tablets; without one of them that step is skipped.
        /// </summary>
        public EngineObject? AnswerImageObj;
        public EngineObject? HintButtonObj;
        public UIImage? backButton;
        public UIText? title;
        public EngineObject? HandImageObj;
        public EngineObject? FTUETextObj;
        public EngineObject? PredictionTextObj;
        public EngineObject? MainImageObj;
        public EngineObject? SkipButtonObj;
        public EngineObject? TintLayerObj;
        public EngineObject? skipBalanceObj;
        /// <summary>
        /// Shows the hint balance or the answer balance, depending on the level state; SetBalanceUI
        /// writes the number into the first text found under it.
        /// </summary>
        public EngineObject? hintBalanceObj;

        public DrawingArea? DrawingArea => drawingArea;

        public DrawingSurface? DrawingSurface => drawingSurface;

        public PencilTool? PencilTool => pencilTool;

        public UIText? LevelNumber => levelNumber;

        public UIText? PredictionText => predictionText;

        public EngineObject? AnswerImage => AnswerImageObj;

        public UIImage? BackButton => backButton;

        public UIText? Title => title;

        public EngineObject? HandImage => HandImageObj;

        public EngineObject? FTUEText => FTUETextObj;

        public EngineObject? SkipBalanceObj => skipBalanceObj;

        public EngineObject? HintBalanceObj => hintBalanceObj;
    }
}

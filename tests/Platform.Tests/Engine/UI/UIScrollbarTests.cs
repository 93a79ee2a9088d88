/*
 * Checks that a scrollbar clamps and reports changes only: 0.5 set twice and then 3 is heard as
 * 0.5 and 1, and a size of -1 becomes 0.
 */
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

public class UIScrollbarTests : EngineTest
{
    [Fact]
    public void Value_IsClamped_AndOnlyAChangeIsHeard()
    {
        CreateWorld();
        var bar = new EngineObject("bar").AddComponent<UIScrollbar>();
        var heard = new List<float>();
        bar.OnValueChanged.AddListener(heard.Add);

        bar.Value = 0.5f;
        bar.Value = 0.5f;
        bar.Value = 3f;
        bar.Size = -1f;

        Assert.Equal(new[] { 0.5f, 1f }, heard);
        Assert.Equal(0f, bar.Size);
    }
}

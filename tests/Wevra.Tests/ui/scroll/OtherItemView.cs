namespace Wevra.Tests.UI.Scroll;

/// <summary>A second view class, for delegates that choose between templates.</summary>
public class OtherItemView : ItemView
{
}

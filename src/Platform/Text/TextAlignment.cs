namespace Platform.Text;

/// <summary>Where a text sits in its rectangle: a vertical line (top, middle, bottom, baseline, midline, capline) and a horizontal rule.</summary>
public enum TextAlignment
{
    TopLeft, Top, TopRight, TopJustified, TopFlush, TopGeoAligned,
    Left, Center, Right, Justified, Flush, CenterGeoAligned,
    BottomLeft, Bottom, BottomRight, BottomJustified, BottomFlush, BottomGeoAligned,
    BaselineLeft, Baseline, BaselineRight, BaselineJustified, BaselineFlush, BaselineGeoAligned,
    MidlineLeft, Midline, MidlineRight, MidlineJustified, MidlineFlush, MidlineGeoAligned,
    CaplineLeft, Capline, CaplineRight, CaplineJustified, CaplineFlush, CaplineGeoAligned,
}

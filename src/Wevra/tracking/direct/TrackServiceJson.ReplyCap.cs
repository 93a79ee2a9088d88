using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// The cap on a track reply's body: a reply judges at most a batch's records, so a longer one is no answer and the
// queues keep its events.
public partial class TrackServiceJson
{
    /// <summary>A reply of a thousand judged records with long messages stays under this.</summary>
    public const long MaxReplyBytes = 512 * 1024;

    private ServicesSettings? replySettings;

    private ServicesSettings? ReplySettings => replySettings ??= serviceClient?.Settings?.WithMaxAnswerBytes(MaxReplyBytes);
}

using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Log;

// The cap on a log reply's body: a reply holds one status an entry, so a longer one is no answer and the entries stay.
public partial class LogService
{
    /// <summary>A reply to the largest batch, every entry with an error, stays under this.</summary>
    public const long MaxReplyBytes = 512 * 1024;

    private ServicesSettings? replySettings;

    private ServicesSettings? ReplySettings => replySettings ??= serviceClient?.Settings?.WithMaxAnswerBytes(MaxReplyBytes);
}

namespace Tavrel.Core;

public partial class NetworkManager
{
    /// <summary>One registered restore callback with its data.</summary>
    public class RestoreDataDetails
    {
        public InternetRestoreCallback? callback;

        public bool perpetual;

        public object[]? restoreData;
    }
}

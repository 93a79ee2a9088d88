/*
 * Holds one logging rule, filled in by its constructor through Create. If Create throws in safe
 * mode, CreateDefault supplies a disabled rule that matches no name and the error is logged;
 * otherwise the exception reaches the caller. Appender keys are stored trimmed and in lower case,
 * and lookups depend on that form.
 */
using System.Text.RegularExpressions;

namespace Wevra.Core.WLogger;

public partial class Config
{
    /// <summary>One rule: enables or disables appender keys for matching logger names from (or up to) a level.</summary>
    public class LogConfig
    {
        /// <summary>
        /// Excludes both white space and everything else, so no character fits, and empty text
        /// fails too because one character is required.
        /// </summary>
        private const string MatchNothing = @"[^\s\S]";

        private HashSet<string> _appenders = new();

        public LogConfig(bool enable, LogLevel level, string? pattern, IEnumerable<string?>? appenders, ISet<string>? playerIds = null, bool safeMode = false)
        {
            Pattern = null!;
            try
            {
                Create(enable, level, pattern, appenders, playerIds);
            }
            catch (Exception ex) when (safeMode)
            {
                CreateDefault();
                EngineLogBridge.Error("Error while creating LogConfig instance: " + ex.Message + " Default empty log config was created.");
            }
        }

        public bool Enable { get; private set; }

        public LogLevel Level { get; private set; }

        public Regex Pattern { get; private set; }

        public ISet<string>? PlayerIds { get; private set; }

        public ISet<string> Appenders
        {
            get
            {
                // A fresh set per call, so a caller's changes to it do not reach the rule.
                var copy = new HashSet<string>();
                foreach (var key in _appenders) copy.Add(key.ToLowerInvariant().Trim());
                return copy;
            }
        }

        /// <summary>
        /// Exact lookup: pass the key already trimmed and in lower case, "file" rather than "
        /// File".
        /// </summary>
        internal bool HasAppender(string key) => _appenders.Contains(key);

        private void Create(bool enable, LogLevel level, string? pattern, IEnumerable<string?>? appenders, ISet<string>? playerIds)
        {
            ArgumentNullException.ThrowIfNull(pattern);
            ArgumentNullException.ThrowIfNull(appenders);
            var regex = new Regex(pattern);
            var keys = new HashSet<string>();
            foreach (var key in appenders)
            {
                ArgumentNullException.ThrowIfNull(key, nameof(appenders));
                // "File" and " file " collapse into one key.
                keys.Add(key.ToLowerInvariant().Trim());
            }

            // Assigned only after everything that can throw, so a failure leaves no half-built
            // rule.
            Enable = enable;
            Level = level;
            Pattern = regex;
            _appenders = keys;
            PlayerIds = playerIds;
        }

        private void CreateDefault()
        {
            Enable = false;
            Level = LogLevel.Trace;
            Pattern = new Regex(MatchNothing);
            _appenders = new HashSet<string>();
            PlayerIds = new HashSet<string>();
        }
    }
}

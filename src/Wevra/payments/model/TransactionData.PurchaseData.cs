/*
 * Carries what a store handed back for a purchase: the id, receipt and date common to the stores,
 * plus an optional part for Amazon, Google Play or the simulator. Each longer constructor runs the
 * common one first and then fills one store part, so a record built this way gets at most one of
 * them. The values are kept as given, without checks or parsing. The ToString methods pass
 * sensitive fields through SecretText.Of, and a new field of that kind needs the same treatment.
 */
using System.Globalization;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

public partial class TransactionData
{
    /// <summary>What the store returned for a purchase that went through; receipts and tokens show only redacted.</summary>
    public class PurchaseData
    {
        public PurchaseData(string? transactionId, string? receiptData, string? date)
        {
            TransactionId = transactionId;
            ReceiptData = receiptData;
            Date = date;
        }

        /// <summary>
        /// The three longer constructors differ only in the type of the last argument, so a bare
        /// null there is ambiguous and does not compile; use the three-argument form or a typed
        /// variable. The ! only quiets the compiler, and a null still reaches Create.
        /// </summary>
        public PurchaseData(string? transactionId, string? receiptData, string? date, AmazonData? amazon)
            : this(transactionId, receiptData, date) => Amazon = Option<AmazonData>.Create(amazon!);

        public PurchaseData(string? transactionId, string? receiptData, string? date, GooglePlayData? googlePlay)
            : this(transactionId, receiptData, date) => GooglePlay = Option<GooglePlayData>.Create(googlePlay!);

        public PurchaseData(string? transactionId, string? receiptData, string? date, SimulatorData? simulator)
            : this(transactionId, receiptData, date) => Simulator = Option<SimulatorData>.Create(simulator!);

        /// <summary>
        /// Transaction compares and hashes by this id, so changing it changes which transactions
        /// count as equal.
        /// </summary>
        public string? TransactionId { get; set; }

        public string? ReceiptData { get; set; }

        /// <summary>The date as the store adapter formats it.</summary>
        public string? Date { get; set; }

        public Option<AmazonData> Amazon { get; set; }

        public Option<GooglePlayData> GooglePlay { get; set; }

        public Option<SimulatorData> Simulator { get; set; }

        /// <summary>
        /// The store parts are formatted by their own ToString methods, which is why each nested
        /// class does its own redaction.
        /// </summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "TransactionId: {0}, ReceiptData: {1}, Date: {2}, Amazon: {3}, GooglePlay: {4}, Simulator: {5}",
            TransactionId, SecretText.Of(ReceiptData), Date, Amazon, GooglePlay, Simulator);

        public class AmazonData
        {
            public AmazonData(string? userId, bool sandbox)
            {
                UserId = userId;
                Sandbox = sandbox;
            }

            public string? UserId { get; set; }

            public bool Sandbox { get; set; }

            public override string ToString() => string.Format(CultureInfo.InvariantCulture, "UserId: {0}, Sandbox: {1}", SecretText.Of(UserId), Sandbox);
        }

        public class GooglePlayData
        {
            public GooglePlayData(string? signature, string? packageName, long purchaseTime, string? purchaseToken)
            {
                Signature = signature;
                PackageName = packageName;
                PurchaseTime = purchaseTime;
                PurchaseToken = purchaseToken;
            }

            public string? Signature { get; set; }

            public string? PackageName { get; set; }

            /// <summary>
            /// Stored and printed as the raw number; no unit conversion happens here.
            /// </summary>
            public long PurchaseTime { get; set; }

            public string? PurchaseToken { get; set; }

            public override string ToString() => string.Format(CultureInfo.InvariantCulture,
                "Signature: {0}, PackageName: {1}, PurchaseTime: {2}, PurchaseToken: {3}",
                SecretText.Of(Signature), PackageName, PurchaseTime, SecretText.Of(PurchaseToken));
        }

        public class SimulatorData
        {
            public SimulatorData(DateTime delayedUntil)
            {
                DelayedUntil = delayedUntil;
            }

            public DateTime DelayedUntil { get; set; }

            /// <summary>
            /// The quoted Z is literal text, not a conversion, so DelayedUntil must already be in
            /// UTC for the output to be true: a value of 14:00 prints as 14:00:00Z whatever its
            /// Kind.
            /// </summary>
            public override string ToString() => string.Format(CultureInfo.InvariantCulture, "DelayedUntil: {0:yyyy-MM-dd'T'HH:mm:ss'Z'}", DelayedUntil);
        }
    }
}

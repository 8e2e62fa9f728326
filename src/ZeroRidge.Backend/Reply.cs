/*
 * Pairs a status, body bytes and content type with a short outcome word for each kind of answer.
 * Fixed answers are built once and shared, while Ok, Sorry and Invalid build one per call. Error
 * gives the refusals made through it status 200 and plain text.
 */
using System.Text;

namespace ZeroRidge.Backend;

/// <summary>An answer ready to write. Errors go out with status 200: the game tells them apart by their words.</summary>
internal readonly record struct Reply(int Status, byte[] Body, string ContentType, string Outcome)
{
    public const string Json = "application/json; charset=utf-8";
    public const string Text = "text/plain; charset=utf-8";

    /// <summary>
    /// The Body array of a fixed reply is shared by all who use it, so it must not be changed.
    /// </summary>
    public static readonly Reply InvalidSignature = Error("Invalid Signature", "Invalid Signature");
    public static readonly Reply NoData = Error("No Data", "No Data");
    public static readonly Reply NoPromo = Error("No Promo Message Synced", "No Promo Message Synced");
    public static readonly Reply BrandMismatch = Error("Brand mismatch for this project", "mismatch");
    /// <summary>
    /// Built without Error, since this one and the next two carry a real HTTP status.
    /// </summary>
    public static readonly Reply NotFound = new(404, Encoding.UTF8.GetBytes("Not found"), Text, "not found");
    public static readonly Reply TooLarge = new(413, Encoding.UTF8.GetBytes("Invalid request: the form is too large"), Text, "Invalid request");

    public static readonly Reply TimedOut = new(408, Encoding.UTF8.GetBytes("Invalid request: the form did not arrive in time"), Text, "timed out");

    public static Reply Ok(byte[] body, string contentType) => new(200, body, contentType, "ok");

    /// <summary>
    /// Sorry("no ads") sends "Sorry, no ads" with the outcome "Sorry"; the detail stays out of the
    /// outcome.
    /// </summary>
    public static Reply Sorry(string what) => Error("Sorry, " + what, "Sorry");

    public static Reply Invalid(string reason) => Error("Invalid request: " + reason, "Invalid request");

    private static Reply Error(string text, string outcome) => new(200, Encoding.UTF8.GetBytes(text), Text, outcome);
}

using Amazon.Runtime;

namespace ContentTool;

/// <summary>The one-line cause of a failed request to the store, saying what to do about it.</summary>
public static class StoreErrorText
{
    /// <summary>The operation of a file sent in parts, as messages name it.</summary>
    public const string MultipartUpload = "multipart upload";

    private static readonly string[] CredentialCodes = ["SignatureDoesNotMatch", "InvalidAccessKeyId", "InvalidToken", "ExpiredToken", "TokenRefreshRequired", "AuthorizationHeaderMalformed"];

    /// <param name="store">the store's address for a person: its endpoint, or "the store"</param>
    /// <param name="operation">what was asked, as "PUT" or "list"</param>
    /// <param name="key">the object key it was asked of, or the prefix of a listing</param>
    public static string Of(Exception ex, StoreAddress to, string store, string operation, string key)
    {
        if (ex is AmazonServiceException { ErrorCode: { Length: > 0 } code } answer)
        {
            var said = $"{code}: {Said(answer)}";
            return code switch
            {
                _ when CredentialCodes.Contains(code) =>
                    $"{store} refused the credentials ({said}); check AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY, or the profile AWS_PROFILE names in the shared credentials file.",
                "AccessDenied" or "AllAccessDisabled" =>
                    $"{Scheme(to, key)}: {store} denied {operation} ({said}); the credentials lack that permission on the bucket.",
                "NoSuchBucket" =>
                    $"{StoreAddress.Scheme}{to.Bucket}: no such bucket in {store} ({said}); create it first, publish never creates one.",
                "NotImplemented" when operation == MultipartUpload =>
                    $"{Scheme(to, key)}: {store} refused {operation} (HTTP {(int)answer.StatusCode} {said}); "
                    + "it takes no multipart uploads, so give --part-threshold above the largest file to send every file in one request.",
                _ => $"{Scheme(to, key)}: {store} refused {operation} (HTTP {(int)answer.StatusCode} {said}).",
            };
        }

        return $"{store}: the connection failed during {operation} of {Scheme(to, key)} ({Cause(ex)}).";
    }

    private static string Scheme(StoreAddress to, string key) => StoreAddress.Scheme + to.Bucket + "/" + key;

    private static string Said(Exception answer) => answer.Message.Trim().TrimEnd('.');

    // The innermost cause a person can read: the socket's or the stream's, not the SDK's wrapping of it.
    private static string Cause(Exception ex)
    {
        var cause = ex;
        while (cause.InnerException != null)
        {
            cause = cause.InnerException;
        }

        return ErrorText.Plain(cause.Message).TrimEnd('.');
    }
}

namespace Platform.Ads;

/// <summary>Why an ad could not be loaded or shown.</summary>
public enum AdErrorCode
{
    InternalError = 0,
    InvalidRequest = 1,
    NetworkError = 2,
    NoFill = 3,
    AdNotReady = 10,
    AdAlreadyUsed = 11,
    AdExpired = 12,
    AnotherAdShowing = 13,
}

/// <summary>An error of the ad network: a code and a message fit for the log.</summary>
public sealed class AdError
{
    public AdError(AdErrorCode code, string message)
    {
        Code = code;
        Message = message;
    }

    public AdErrorCode Code { get; }
    public string Message { get; }
    public string Domain => "house-ads";

    public string GetMessage() => Message;
    public int GetCode() => (int)Code;

    public override string ToString() => $"{Message} (code {(int)Code} {Code})";
}

/// <summary>What an ad earned; a house ad earns nothing. <see cref="Value"/> is in millionths of the currency.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value, AdValuePrecision Precision);

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

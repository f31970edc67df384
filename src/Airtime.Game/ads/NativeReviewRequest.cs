namespace Airtime.Game.Ads;

/// <summary>The store-review prompt hook; the desktop has no store prompt, so it does nothing.</summary>
public static class NativeReviewRequest
{
    public static void RequestReview()
    {
    }
}

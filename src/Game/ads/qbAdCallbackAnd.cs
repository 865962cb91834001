/*
 * Translates the ad SDK's callbacks into calls of the qbAdCallback slots. For showing, caching,
 * completion and click it builds an AdInfo from the Java object, logs it, picks the slot by ad
 * kind (1 video, 2 interstitial), invokes it and empties it. Closing differs: delayCall takes over
 * the handler and runs it from a timer 50 ms later. Load start, errors and native ad callbacks
 * raise slots that stay filled.
 */
using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Our implementation of the ad SDK's Java callback interface: turns each notification into an
/// <see cref="qbAdCallback.AdInfo"/> and raises the matching slot, on the SDK's own thread.
/// </summary>
public sealed class qbAdCallbackAnd() : JavaProxy("viv.uzozev.qbadmod.qbAdCallback")
{
    /// <summary>How long a close waits before its handler runs, so a late completion is seen first.</summary>
    public static readonly TimeSpan CloseDelay = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// The ad kind comes from the callback's own argument; only the placement id and the provider
    /// number are read from the Java configuration object.
    /// </summary>
    private static qbAdCallback.AdInfo Info(int type, JavaObject config) =>
        new(type, config.Get<string?>("adPlacementId"), config.Get<int>("adProviderType"));

    /// <summary>
    /// The invariant culture keeps logged numbers the same under any device locale.
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A kind other than 1 or 2 is logged but raises no slot.
    /// </summary>
    public void onAdShowing(int type, JavaObject config)
    {
        var info = Info(type, config);
        Log.Info("qb ad qbAdCallback onAdShowing type:" + N(type) + ",adInfo=" + info);
        if (type == 2)
        {
            qbAdCallback.ShowInsertCallBack?.Invoke(info);
            // Once the slot is empty, a repeated showing notification for the same ad finds null
            // and is only logged.
            qbAdCallback.ShowInsertCallBack = null;
        }
        else if (type == 1)
        {
            qbAdCallback.ShowVideoCallBack?.Invoke(info);
            qbAdCallback.ShowVideoCallBack = null;
        }
    }

    public void onAdClosed(int type, JavaObject config)
    {
        var info = Info(type, config);
        Log.Info("qb ad qbAdCallback onAdClosed type:" + N(type) + ",adInfo=" + info);
        if (type == 2)
        {
            // The delegate itself is handed over before the slot is emptied, so the waiting close
            // still has its handler, and one registered for the next ad during the wait is not
            // affected.
            delayCall(qbAdCallback.InsertCloseCallBack, info);
            qbAdCallback.InsertCloseCallBack = null;
        }
        else if (type == 1)
        {
            delayCall(qbAdCallback.VideoCloseCallBack, info);
            qbAdCallback.VideoCloseCallBack = null;
        }
    }

    public void onAdCached(int type, JavaObject config)
    {
        var info = Info(type, config);
        Log.Info("qb ad qbAdCallback onAdCached type:" + N(type) + ",adInfo=" + info);
        if (type == 1)
        {
            qbAdCallback.VideoAdCachedCallBack?.Invoke();
            qbAdCallback.VideoAdCachedCallBack = null;
        }
        else if (type == 2)
        {
            qbAdCallback.InsertAdCachedCallback?.Invoke();
            qbAdCallback.InsertAdCachedCallback = null;
        }
        // Raised for any ad kind, after the kind's own slot, and not emptied, so it hears of each
        // cached ad. For type 1 the order is VideoAdCachedCallBack, then this one.
        qbAdCallback.AdLoadSuccessCallBack?.Invoke(info);
    }

    public void onAdStartLoading(int type, JavaObject config)
    {
        var info = Info(type, config);
        Log.Info("qb ad qbAdCallback onAdStartLoading adInfo=" + info);
        qbAdCallback.AdStartLoadCallBack?.Invoke(info);
    }

    /// <summary>
    /// Runs its handler at once, without the delay of a close. If the close arrives at 0 ms and the
    /// completion at 20 ms, the completion handler runs at 20 ms and the close handler at about 50
    /// ms.
    /// </summary>
    public void onAdComplete(int type, JavaObject config)
    {
        var info = Info(type, config);
        Log.Info("qb ad qbAdCallback onAdComplete adInfo:" + info);
        if (type == 2)
        {
            qbAdCallback.InsertCompleteCallBack?.Invoke(info);
            qbAdCallback.InsertCompleteCallBack = null;
        }
        else if (type == 1)
        {
            qbAdCallback.VideoCompleteCallBack?.Invoke(info);
            qbAdCallback.VideoCompleteCallBack = null;
        }
    }

    public void onAdPlayError(int type, JavaObject config)
    {
        var info = Info(type, config);
        Log.Info("qb ad qbAdCallback onAdPlayError adInfo=" + info);
        qbAdCallback.AdPlayErrorCallBack?.Invoke(info);
    }

    public void onAdLoadError(int type, JavaObject error)
    {
        // This callback receives an error object, not a configuration, so the configuration has to
        // be fetched from it before Info can read the placement and provider.
        var config = error.Call<JavaObject>("getAdInstanceConfiguration");
        var info = Info(type, config);
        int code = error.Call<int>("getErrorCode");
        string? message = error.Call<string?>("getErrorMsg");
        Log.Info("qb ad qbAdCallback adloaderror adInfo=" + info + ",errCode" + N(code) + ",errmsg=" + message);
        qbAdCallback.AdLoadFailCallBack?.Invoke(info, message);
    }

    public void onAdClick(int type, JavaObject config)
    {
        var info = Info(type, config);
        Log.Info("qb ad qbAdCallback adclick adInfo=" + info);
        if (type == 2)
        {
            qbAdCallback.InsertClickCallBack?.Invoke(info);
            qbAdCallback.InsertClickCallBack = null;
        }
        else if (type == 1)
        {
            qbAdCallback.VideoClickCallBack?.Invoke(info);
            qbAdCallback.VideoClickCallBack = null;
        }
    }

    public void onNativeLoadFailed(JavaObject error)
    {
        string? message = error.Call<string?>("getErrorMsg");
        qbAdCallback.AdNativeLoadFailCallBack?.Invoke(message);
        Log.Info("qb ad qbAdCallback native onNativeLoadFailed errorMsg=" + message);
    }

    /// <summary>
    /// Raises no slot, so AdNativeLoadFailCallBack hears only of failures that come through
    /// onNativeLoadFailed.
    /// </summary>
    public void onNativeLoadNoCacheFailed(JavaObject error)
    {
        string? message = error.Call<string?>("getErrorMsg");
        Log.Info("qb ad qbAdCallback native onNativeLoadNoCacheFailed errorMsg=" + message);
    }

    public void onNativeLoadSuccess(JavaObject nativeAd)
    {
        string? name = nativeAd.Call<string?>("getAdName");
        int adType = nativeAd.Call<int>("getAdType");
        string? title = nativeAd.Call<string?>("getTitle");
        int provider = nativeAd.Call<int>("getAdProviderType");
        qbAdCallback.AdNativeLoadSuccessCallBack?.Invoke(provider);
        Log.Info("qb ad qbAdCallback native onNativeLoadSuccess adName=" + name + ",adType=" + N(adType)
                 + ",adTitle=" + title + ",adProviderType=" + N(provider));
    }

    public void onNativeClick(int adType)
    {
        qbAdCallback.AdNativeClickCallBack?.Invoke(adType);
        Log.Info("qb ad qbAdCallback native onNativeClick adType=" + N(adType));
    }

    public void onNativeImpression(int adType)
    {
        qbAdCallback.AdNativeShowSuccessCallBack?.Invoke(adType);
        Log.Info("qb ad qbAdCallback native onNativeImpression adType=" + N(adType));
    }

    // A waiting close keeps its timer alive here until it fires.
    private static readonly HashSet<ITimer> PendingCloses = new();

    /// <summary>Runs the close handler registered now, 50 ms of the game clock later, whatever the slot holds by then.</summary>
    public static void delayCall(Action<qbAdCallback.AdInfo>? callback, qbAdCallback.AdInfo info)
    {
        // Declared ahead of its creation because the timer's callback refers to the timer itself.
        ITimer? timer = null;
        // Created with an infinite due time so that it cannot fire before the variable is assigned
        // and the timer is in PendingCloses. If it were started here, an early run could do its
        // Remove before the Add below, and the entry would stay in the set.
        timer = GameClock.Provider.CreateTimer(_ =>
        {
            // The set is shared by the threads that schedule closes and those that run timers, and
            // HashSet is not thread-safe, hence the lock.
            lock (PendingCloses) PendingCloses.Remove(timer!);
            timer!.Dispose();
            // A null callback still goes through the timer and then does nothing. The catch keeps
            // a handler's exception from leaving the timer callback, where on a thread pool thread
            // it would end the process.
            try { callback?.Invoke(info); }
            catch (Exception e) { Log.Error("qb ad qbAdCallback close handler failed: " + e); }
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        lock (PendingCloses) PendingCloses.Add(timer);
        // Starts the wait only now that the timer is registered; the infinite period makes it fire
        // once.
        timer.Change(CloseDelay, Timeout.InfiniteTimeSpan);
    }
}

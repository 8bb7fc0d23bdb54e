namespace Korvane.Ads;

/// <summary>Rewarded-video button of placement "Rewarded_Android"; its flag is <see cref="RewardOn"/>.</summary>
public sealed class RewardedAdsButton : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android".</summary>
    public RewardedAdsButton()
        : base("Rewarded_Android")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool RewardOn;

    /// <inheritdoc />
    public override bool Rewarded => RewardOn;

    /// <inheritdoc />
    protected override void Reward() => RewardOn = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android"; its flag is <see cref="RewardOn1"/>.</summary>
public sealed class RewardedAdsButton1 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android".</summary>
    public RewardedAdsButton1()
        : base("Rewarded_Android")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool RewardOn1;

    /// <inheritdoc />
    public override bool Rewarded => RewardOn1;

    /// <inheritdoc />
    protected override void Reward() => RewardOn1 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android1"; its flag is <see cref="RewardOn2"/>.</summary>
public sealed class RewardedAdsButton2 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android1".</summary>
    public RewardedAdsButton2()
        : base("Rewarded_Android1")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool RewardOn2;

    /// <inheritdoc />
    public override bool Rewarded => RewardOn2;

    /// <inheritdoc />
    protected override void Reward() => RewardOn2 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android1"; its flag is <see cref="RewardOn3"/>.</summary>
public sealed class RewardedAdsButton3 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android1".</summary>
    public RewardedAdsButton3()
        : base("Rewarded_Android1")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool RewardOn3;

    /// <inheritdoc />
    public override bool Rewarded => RewardOn3;

    /// <inheritdoc />
    protected override void Reward() => RewardOn3 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android1"; its flag is <see cref="RewardOn4"/>.</summary>
public sealed class RewardedAdsButton4 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android1".</summary>
    public RewardedAdsButton4()
        : base("Rewarded_Android1")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool RewardOn4;

    /// <inheritdoc />
    public override bool Rewarded => RewardOn4;

    /// <inheritdoc />
    protected override void Reward() => RewardOn4 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android1"; its flag is <see cref="RewardOn5"/>.</summary>
public sealed class RewardedAdsButton5 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android1".</summary>
    public RewardedAdsButton5()
        : base("Rewarded_Android1")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool RewardOn5;

    /// <inheritdoc />
    public override bool Rewarded => RewardOn5;

    /// <inheritdoc />
    protected override void Reward() => RewardOn5 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android1"; its flag is <see cref="RewardOn6"/>.</summary>
public sealed class RewardedAdsButton6 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android1".</summary>
    public RewardedAdsButton6()
        : base("Rewarded_Android1")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool RewardOn6;

    /// <inheritdoc />
    public override bool Rewarded => RewardOn6;

    /// <inheritdoc />
    protected override void Reward() => RewardOn6 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android2"; its flag is <see cref="RewardOn7"/>.</summary>
public sealed class RewardedAdsButton7 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android2".</summary>
    public RewardedAdsButton7()
        : base("Rewarded_Android2")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool RewardOn7;

    /// <inheritdoc />
    public override bool Rewarded => RewardOn7;

    /// <inheritdoc />
    protected override void Reward() => RewardOn7 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android2"; its flag is <see cref="RewardOn8"/>.</summary>
public sealed class RewardedAdsButton8 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android2".</summary>
    public RewardedAdsButton8()
        : base("Rewarded_Android2")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool RewardOn8;

    /// <inheritdoc />
    public override bool Rewarded => RewardOn8;

    /// <inheritdoc />
    protected override void Reward() => RewardOn8 = true;
}

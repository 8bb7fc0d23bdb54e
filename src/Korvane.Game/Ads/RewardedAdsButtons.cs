namespace Korvane.Ads;

/// <summary>Rewarded-video button of placement "Rewarded_Android"; its flag is <see cref="rewardon"/>.</summary>
public sealed class RewardedAdsButton : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android".</summary>
    public RewardedAdsButton()
        : base("Rewarded_Android")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool rewardon;

    /// <inheritdoc />
    public override bool Rewarded => rewardon;

    /// <inheritdoc />
    protected override void Reward() => rewardon = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android"; its flag is <see cref="rewardon1"/>.</summary>
public sealed class RewardedAdsButton1 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android".</summary>
    public RewardedAdsButton1()
        : base("Rewarded_Android")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool rewardon1;

    /// <inheritdoc />
    public override bool Rewarded => rewardon1;

    /// <inheritdoc />
    protected override void Reward() => rewardon1 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android1"; its flag is <see cref="rewardon2"/>.</summary>
public sealed class RewardedAdsButton2 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android1".</summary>
    public RewardedAdsButton2()
        : base("Rewarded_Android1")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool rewardon2;

    /// <inheritdoc />
    public override bool Rewarded => rewardon2;

    /// <inheritdoc />
    protected override void Reward() => rewardon2 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android1"; its flag is <see cref="rewardon3"/>.</summary>
public sealed class RewardedAdsButton3 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android1".</summary>
    public RewardedAdsButton3()
        : base("Rewarded_Android1")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool rewardon3;

    /// <inheritdoc />
    public override bool Rewarded => rewardon3;

    /// <inheritdoc />
    protected override void Reward() => rewardon3 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android1"; its flag is <see cref="rewardon4"/>.</summary>
public sealed class RewardedAdsButton4 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android1".</summary>
    public RewardedAdsButton4()
        : base("Rewarded_Android1")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool rewardon4;

    /// <inheritdoc />
    public override bool Rewarded => rewardon4;

    /// <inheritdoc />
    protected override void Reward() => rewardon4 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android1"; its flag is <see cref="rewardon5"/>.</summary>
public sealed class RewardedAdsButton5 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android1".</summary>
    public RewardedAdsButton5()
        : base("Rewarded_Android1")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool rewardon5;

    /// <inheritdoc />
    public override bool Rewarded => rewardon5;

    /// <inheritdoc />
    protected override void Reward() => rewardon5 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android1"; its flag is <see cref="rewardon6"/>.</summary>
public sealed class RewardedAdsButton6 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android1".</summary>
    public RewardedAdsButton6()
        : base("Rewarded_Android1")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool rewardon6;

    /// <inheritdoc />
    public override bool Rewarded => rewardon6;

    /// <inheritdoc />
    protected override void Reward() => rewardon6 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android2"; its flag is <see cref="rewardon7"/>.</summary>
public sealed class RewardedAdsButton7 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android2".</summary>
    public RewardedAdsButton7()
        : base("Rewarded_Android2")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool rewardon7;

    /// <inheritdoc />
    public override bool Rewarded => rewardon7;

    /// <inheritdoc />
    protected override void Reward() => rewardon7 = true;
}

/// <summary>Rewarded-video button of placement "Rewarded_Android2"; its flag is <see cref="rewardon8"/>.</summary>
public sealed class RewardedAdsButton8 : RewardedVideoButton
{
    /// <summary>A button of placement "Rewarded_Android2".</summary>
    public RewardedAdsButton8()
        : base("Rewarded_Android2")
    {
    }

    /// <summary>Set once a rewarded video has been watched to the end.</summary>
    public bool rewardon8;

    /// <inheritdoc />
    public override bool Rewarded => rewardon8;

    /// <inheritdoc />
    protected override void Reward() => rewardon8 = true;
}

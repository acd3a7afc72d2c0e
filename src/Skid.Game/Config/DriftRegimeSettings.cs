// The m_ fields are filled from the asset file by the resource loader.
#pragma warning disable CS0649

namespace GameBalance;

/// <summary>The drift regime: a regime plus the rules of drift scoring and its money.</summary>
public sealed class DriftRegimeSettings : RegimeSettings
{
    private float m_WaitDriftTime = 1;
    private float m_WaitEndDriftTime = 1;
    private float m_MinAngle = 10;
    private float m_MaxAngle = 90;
    private float m_MinSpeed = 20;
    private float m_ScorePerMeter = 100;
    private int m_MaxMultiplier = 5;
    private float m_MinScoreForIncMultiplier = 2000;
    private float m_MoneyForDriftMultiplier = 0.004f;

    /// <summary>Seconds the start condition must hold before a drift starts.</summary>
    public float WaitDriftTime => m_WaitDriftTime;
    /// <summary>Seconds the drift condition may fail before the drift ends and is banked.</summary>
    public float WaitEndDriftTime => m_WaitEndDriftTime;
    /// <summary>Smallest heading-to-velocity angle, degrees, that counts as drifting.</summary>
    public float MinAngle => m_MinAngle;
    /// <summary>Largest angle that keeps a drift running; also the angle of full score weight.</summary>
    public float MaxAngle => m_MaxAngle;
    /// <summary>Lowest speed, km/h, that counts as drifting.</summary>
    public float MinSpeed => m_MinSpeed;
    public float ScorePerMeter => m_ScorePerMeter;
    public int MaxMultiplier => m_MaxMultiplier;
    /// <summary>Un-multiplied score needed for each step of the multiplier.</summary>
    public float MinScoreForIncMultiplier => m_MinScoreForIncMultiplier;
    /// <summary>Money per score point.</summary>
    public float MoneyForDriftMultiplier => m_MoneyForDriftMultiplier;
}

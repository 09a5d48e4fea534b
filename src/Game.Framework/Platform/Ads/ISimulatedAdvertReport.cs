namespace Critterfold;

/// <summary>What a simulated advert reports while it plays.</summary>
public interface ISimulatedAdvertReport
{
    void Shown();
    void Clicked();
    /// <summary>The countdown reached its end: the advert counts as watched.</summary>
    void Finished();
    /// <summary>The window closed; <paramref name="watched"/> says whether the countdown had ended.</summary>
    void Closed(bool watched);
}

namespace Boxfall.Ads;

public sealed class RequestConfiguration
{
    public readonly TagForChildDirectedTreatment ChildDirected;
    public readonly TagForUnderAgeOfConsent UnderAgeOfConsent;
    public readonly MaxAdContentRating MaxContentRating;

    public RequestConfiguration(TagForChildDirectedTreatment childDirected, TagForUnderAgeOfConsent underAgeOfConsent, MaxAdContentRating maxContentRating)
    {
        ChildDirected = childDirected; UnderAgeOfConsent = underAgeOfConsent; MaxContentRating = maxContentRating;
    }
}

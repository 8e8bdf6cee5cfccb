using Orvane.Privacy.API;

namespace Orvane;

/// <summary>One consent topic asked for by a <see cref="PrivacyConsentManager"/>, set up in the scene.</summary>
public sealed class ConsentTopic
{
    /// <summary>Topic name; part of the preference key.</summary>
    public string topicId = "";
    /// <summary>Must be agreed before consent counts as given.</summary>
    public bool required;
    /// <summary>Not shown by this system.</summary>
    public string title = "";
    /// <summary>Shown in the detailed dialog.</summary>
    public string description = "";

    public ConsentTopic() { }

    public ConsentTopic(string topicId, bool required, string title, string description)
    {
        this.topicId = topicId;
        this.required = required;
        this.title = title;
        this.description = description;
    }

    public void OnConsent(bool set) => orvanePrivacy.SetConsent(topicId, set);

    public bool IsSet() => orvanePrivacy.CheckConsent(topicId);
}

namespace Rollbeat.Ads;

/// <summary>The audience gender a request is targeted at.</summary>
public enum AdGender { Unknown, Male, Female }

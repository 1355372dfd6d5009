/// <summary>The framework's own event ids.</summary>
public enum BaseEventID
{
    ServerListLoaded = -1000,
    NoticeLoaded = -999,
    MainCityDollyCmp = -998,
    LoginHistory = -997,
}

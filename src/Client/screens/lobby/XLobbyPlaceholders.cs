using Quiz.Engine;

namespace Quiz.Client;

// Placeholders: the panels the start-up registers, each a bare view until its screen is built.

public class XAchievePanel : XView { }
public class XDataPanel : XView { }
public class XGetDiamonds : XView { }
public class XGetGift : XView { }
public class XRankPanel : XView { }
public class XRolePanel : XView { }
public class XSettingPanel : XView { }
public class XUpgradePanel : XView { }
public class XSelectBoxPanel : XView { }
public class XFriendPanel : XView { }
public class XUpgradeVersionPanel : XView { }
public class XNewsPanel : XView { }
public class XEditNotesPanel : XView { }
public class XGuide2Panel : XView { }
public class XGuide3Panel : XView { }
public class XGoldMessagePanel : XView { }

using Quiz.Engine;

namespace Quiz.Client;

// Placeholders: the panels the start-up registers, each a bare view until its screen is built.

public class XAchievePanel : XView { }
public class XDataPanel : XView { }
public class XGetGift : XView { }
public class XRolePanel : XView { }
public class XSettingPanel : XView { }
public class XSelectBoxPanel : XView { }
public class XNewsPanel : XView { }
public class XEditNotesPanel : XView { }

return require("Test/ScriptedPanel").Define("MailPanel_Detail")
